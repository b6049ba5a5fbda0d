/*
 * Checks the room's callable functions by calling them on a Room and reading what the call left
 * behind. A test takes a token from Join or Token, sends a function name, token and data text
 * through Room.Call, and compares the outcome with the state tree and the balances. Arguments
 * travel as base64 JSON under a parameters key, which B64 fills by hand for broken input and
 * Room.Envelope for the rest. The tests advance the room's clock themselves to expire a token or
 * change the day.
 */
using System.Text;
using System.Text.Json;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;

namespace LiveDice.Backend.Tests.Functions;

public class RoomFunctionsTests
{
    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Rows work from the outside in: no envelope, no parameters, text that is not base64, JSON cut
    /// off before its closing brace, then readable JSON with a key missing or of the wrong type. A
    /// chip value of 10.5 or the text "10" is refused, and a uid of null is refused like an absent
    /// one.
    /// </summary>
    public static TheoryData<string, string> Garbage() => new()
    {
        { FunctionNames.PlayerBetting, "null" },
        { FunctionNames.PlayerBetting, "{}" },
        { FunctionNames.PlayerBetting, "{\"parameters\":\"%%%\"}" },
        { FunctionNames.PlayerBetting, "{\"parameters\":\"" + B64("{\"gate\":\"BIG\"") + "\"}" },
        { FunctionNames.PlayerBetting, "{\"parameters\":\"" + B64("{\"gate\":\"BIG\",\"chipValue\":10}") + "\"}" },
        { FunctionNames.PlayerBetting, "{\"parameters\":\"" + B64("{\"gate\":\"BIG\",\"chipValue\":\"10\",\"gameId\":\"G1\"}") + "\"}" },
        { FunctionNames.PlayerBetting, "{\"parameters\":\"" + B64("{\"gate\":7,\"chipValue\":10,\"gameId\":\"G1\"}") + "\"}" },
        { FunctionNames.PlayerBetting, "{\"parameters\":\"" + B64("{\"gate\":\"BIG\",\"chipValue\":10.5,\"gameId\":\"G1\"}") + "\"}" },
        { FunctionNames.PlayerBetting, "{\"parameters\":\"" + B64("[1,2]") + "\"}" },
        { FunctionNames.JoinGame, "{\"parameters\":\"" + B64("{\"user\":\"fb-a\"}") + "\"}" },
        { FunctionNames.JoinGame, "{\"parameters\":\"" + B64("{\"user\":{\"facebookId\":\"fb-a\"}}") + "\"}" },
        { FunctionNames.JoinGame, "{\"parameters\":\"" + B64("{\"user\":{\"facebookId\":\"fb-a\",\"uid\":null}}") + "\"}" },
        { FunctionNames.ReceiveRewarded, "{\"parameters\":\"" + B64("{\"facebookId\":12}") + "\"}" },
        { FunctionNames.SetLogCat, "{\"parameters\":\"" + B64("{\"logcatLine\":\"x\",\"lastUID\":1}") + "\"}" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task Garbled_envelopes_wrong_types_and_missing_keys_are_refused_and_change_nothing(string name, string data)
    {
        using var room = new Room();
        var token = await room.Join("fb-a");
        room.StepTo(RoundStatus.Betting);
        // Taken after the join and the step to betting, since both change the room. Assert.Same
        // below compares references, so the root object itself must not have been replaced.
        var before = room.Tree.Root;
        var outcome = await room.Call(name, token, data);
        Assert.Equal(CallableStatus.InvalidArgument, outcome.Error?.Status);
        Assert.Same(before, room.Tree.Root);
        Assert.Equal(10_000, room.Backend.Ledger.Balance("fb-a"));
    }

    /// <summary>
    /// JoinGame is not in the list: it can also authenticate by the token inside the user record.
    /// PlayerBetting refuses the data null as an invalid argument when the token is good, so
    /// Unauthenticated here shows that the token is checked before the arguments.
    /// </summary>
    [Fact]
    public async Task Every_function_needs_a_valid_token()
    {
        using var room = new Room();
        var expired = room.Token("fb-a", lifetime: TimeSpan.FromMinutes(1));
        room.Clock.Advance(TimeSpan.FromMinutes(2));
        foreach (var name in new[] { FunctionNames.GetCurrentTime, FunctionNames.PlayerBetting, FunctionNames.ReceiveRewarded, FunctionNames.ExitGame, FunctionNames.SetLogCat })
        {
            Assert.Equal(CallableStatus.Unauthenticated, (await room.Call(name, null, "null")).Error?.Status);
            Assert.Equal(CallableStatus.Unauthenticated, (await room.Call(name, expired, "null")).Error?.Status);
            Assert.Equal(CallableStatus.Unauthenticated, (await room.Call(name, "x.y.z", "null")).Error?.Status);
        }
    }

    /// <summary>
    /// Token and record must agree on both id and uid: a bearer token for fb-a with uid 5 gets
    /// PermissionDenied for a record of fb-b, and also for fb-a with uid 6. A damaged token
    /// identifies nobody and is Unauthenticated instead.
    /// </summary>
    [Fact]
    public async Task The_join_takes_the_record_s_own_token_and_must_match_it()
    {
        using var room = new Room();
        var token = room.Token("fb-a", 5);
        // No bearer token: the user record's sign-in token authenticates.
        var join = await room.Call(FunctionNames.JoinGame, null, Room.Envelope($"{{\"user\":{Room.UserJson("fb-a", 5, token)}}}"));
        Assert.True(join.IsSuccess, join.ToString());

        var otherId = await room.Call(FunctionNames.JoinGame, token, Room.Envelope($"{{\"user\":{Room.UserJson("fb-b", 5)}}}"));
        Assert.Equal(CallableStatus.PermissionDenied, otherId.Error?.Status);
        var otherUid = await room.Call(FunctionNames.JoinGame, token, Room.Envelope($"{{\"user\":{Room.UserJson("fb-a", 6)}}}"));
        Assert.Equal(CallableStatus.PermissionDenied, otherUid.Error?.Status);
        var forged = await room.Call(FunctionNames.JoinGame, null, Room.Envelope($"{{\"user\":{Room.UserJson("fb-a", 5, token + "x")}}}"));
        Assert.Equal(CallableStatus.Unauthenticated, forged.Error?.Status);
        Assert.Null(room.Tree.Get(RoomPaths.Player("fb-b")));
    }

    /// <summary>
    /// The limit is 64 text elements, not UTF-16 units: 63 letters and an emoji are 65 units, yet
    /// all are kept. After 64 letters the emoji is element 65 and goes entirely; after 62, the
    /// accented letter and the a take places 63 and 64, and the b is dropped.
    /// </summary>
    [Theory]
    // 63 letters then an emoji of two UTF-16 units: the emoji is the 64th element and stays whole.
    [InlineData(63, "😀", "😀")]
    // A family emoji (seven units joined) and a letter with two combining marks are one element each.
    [InlineData(63, "👨‍👩‍👧x", "👨‍👩‍👧")]
    [InlineData(64, "😀", "")]
    [InlineData(62, "ệ́ab", "ệ́a")]
    public async Task A_long_name_is_clipped_on_whole_text_elements(int letters, string tail, string keptTail)
    {
        using var room = new Room();
        var token = room.Token("fb-a");
        var name = new string('n', letters) + tail;
        var outcome = await room.Call(FunctionNames.JoinGame, token, Room.Envelope($"{{\"user\":{Room.UserJson("fb-a", 1, name: name)}}}"));
        Assert.True(outcome.IsSuccess, outcome.ToString());
        var stored = room.Tree.Get(RoomPaths.Player("fb-a") + "/name")!.AsString;
        Assert.Equal(new string('n', letters) + keptTail, stored);
        // No half of a pair left behind: the text survives a trip through UTF-8 unchanged.
        Assert.Equal(stored, Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(stored)));
    }

    /// <summary>
    /// An unacceptable link does not fail the join; the default picture is stored in its place. An
    /// unacceptable id does: a/b is refused although token and record agree on it. Ids become parts
    /// of slash-separated tree paths, where a slash starts a new level.
    /// </summary>
    [Fact]
    public async Task The_host_s_balance_and_odd_avatar_links_are_not_taken()
    {
        using var room = new Room();
        var token = room.Token("fb-a");
        var outcome = await room.Call(FunctionNames.JoinGame, token, Room.Envelope($"{{\"user\":{Room.UserJson("fb-a", 1, avatar: "javascript:alert(1)")}}}"));
        Assert.True(outcome.IsSuccess);
        Assert.Equal(10_000, room.Balance("fb-a"));
        Assert.Equal("http://127.0.0.1:8787/avatars/default.png", room.Tree.Get(RoomPaths.Avatar("fb-a"))!.AsString);
        var badId = await room.Call(FunctionNames.JoinGame, room.Token("a/b"), Room.Envelope($"{{\"user\":{Room.UserJson("a/b", 1)}}}"));
        Assert.Equal(CallableStatus.InvalidArgument, badId.Error?.Status);
    }

    [Fact]
    public async Task The_clock_answer_is_a_time_response_text()
    {
        using var room = new Room();
        var outcome = await room.Call(FunctionNames.GetCurrentTime, room.Token("fb-a"), "null");
        // The result is a string whose text is itself JSON, so it is unwrapped first and parsed
        // second. The match to the millisecond needs the room's clock to stand still between call
        // and assert.
        var answer = JsonDocument.Parse(outcome.Result!.GetValue<string>()).RootElement;
        Assert.Equal("OK", answer.GetProperty("status").GetString());
        Assert.Equal(room.Clock.GetUtcNow().ToUnixTimeMilliseconds(), answer.GetProperty("currentTime").GetInt64());
    }

    /// <summary>
    /// Two lost bets of 500 make a day's loss of 1,000, of which 50, or 5 percent, shows as the
    /// bonus. IsReceiveReward is true while there is nothing to claim, false once a reward waits,
    /// and true again after it is paid.
    /// </summary>
    [Fact]
    public async Task The_piggy_bank_fills_with_a_day_s_loss_and_pays_once_the_next_day()
    {
        // 16:30 UTC is 23:30 in the room's day (UTC+7).
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 16, 30, 0, TimeSpan.Zero));
        using var room = new Room(clock: clock);
        var token = await room.Join("fb-a");
        for (var i = 0; i < 2; i++) await room.PlayRound(1, 2, 3, () => room.Bet(token, Gates.Big, 500));
        Assert.Equal("""{"BonusIcoinShow":50,"IsReceiveReward":true,"Reward":0}""", room.Tree.Get(RoomPaths.PiggyBank("fb-a"))!.ToString());
        Assert.Equal(-1_000, room.Tree.Get(RoomPaths.Player("fb-a") + "/totalIcoin")!.AsInt64);
        // Too early, as Reward is still 0. The call itself succeeds and the refusal is a status
        // inside the answer, unlike the PermissionDenied error for a stranger's claim below.
        var claimToday = await room.Call(FunctionNames.ReceiveRewarded, token, Room.Envelope("{\"facebookId\":\"fb-a\"}"));
        Assert.Equal("FAILED", JsonDocument.Parse(claimToday.Result!.GetValue<string>()).RootElement.GetProperty("status").GetString());

        // One more hour passes midnight of the UTC+7 day. After the Tick the 50 has moved from
        // BonusIcoinShow to Reward and the day's total is back at 0.
        clock.Advance(TimeSpan.FromHours(1));
        room.Backend.Tick();
        Assert.Equal("""{"BonusIcoinShow":0,"IsReceiveReward":false,"Reward":50}""", room.Tree.Get(RoomPaths.PiggyBank("fb-a"))!.ToString());
        Assert.Equal(0, room.Tree.Get(RoomPaths.Player("fb-a") + "/totalIcoin")!.AsInt64);

        var someoneElse = await room.Call(FunctionNames.ReceiveRewarded, room.Token("fb-b", 2), Room.Envelope("{\"facebookId\":\"fb-a\"}"));
        Assert.Equal(CallableStatus.PermissionDenied, someoneElse.Error?.Status);

        var claim = await room.Call(FunctionNames.ReceiveRewarded, token, Room.Envelope("{\"facebookId\":\"fb-a\"}"));
        Assert.Equal("OK", JsonDocument.Parse(claim.Result!.GetValue<string>()).RootElement.GetProperty("status").GetString());
        // 10,000 less the 1,000 lost plus the 50 paid. Reward stays at 50 after payment, so the
        // flag is what tells paid from unpaid.
        Assert.Equal(9_050, room.Balance("fb-a"));
        Assert.Equal("""{"BonusIcoinShow":0,"IsReceiveReward":true,"Reward":50}""", room.Tree.Get(RoomPaths.PiggyBank("fb-a"))!.ToString());
        var again = await room.Call(FunctionNames.ReceiveRewarded, token, Room.Envelope("{\"facebookId\":\"fb-a\"}"));
        Assert.Equal("FAILED", JsonDocument.Parse(again.Result!.GetValue<string>()).RootElement.GetProperty("status").GetString());
        Assert.Equal(9_050, room.Backend.Ledger.Balance("fb-a"));
    }

    [Fact]
    public async Task Log_lines_are_taken_only_for_the_caller_s_uid_while_the_switch_is_on()
    {
        using var room = new Room();
        var token = await room.Join("fb-a", 9);
        var lines = new List<(long, string)>();
        // Subscribed before the first call, so a line let through by either refused call would be
        // collected too and make Single throw.
        room.Backend.LogLineReceived += (uid, line) => lines.Add((uid, line));
        var data = Room.Envelope("{\"logcatLine\":{\"pid\":\"app\",\"tid\":0,\"time\":0,\"level\":\"W\",\"tag\":\"Orvan\",\"msg\":\"abc\"},\"lastUID\":9}");
        Assert.Equal(CallableStatus.FailedPrecondition, (await room.Call(FunctionNames.SetLogCat, token, data)).Error?.Status);
        room.Backend.Engine.SetLogSwitch(9, true);
        Assert.True((await room.Call(FunctionNames.SetLogCat, token, data)).IsSuccess);
        var foreign = Room.Envelope("{\"logcatLine\":{\"msg\":\"abc\"},\"lastUID\":10}");
        Assert.Equal(CallableStatus.PermissionDenied, (await room.Call(FunctionNames.SetLogCat, token, foreign)).Error?.Status);
        Assert.Equal((9L, "{\"pid\":\"app\",\"tid\":0,\"time\":0,\"level\":\"W\",\"tag\":\"Orvan\",\"msg\":\"abc\"}"), lines.Single());
    }
}
