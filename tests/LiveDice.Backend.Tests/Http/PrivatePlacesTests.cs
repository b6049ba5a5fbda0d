using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text.Json.Nodes;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;
using LiveDice.Backend.Wallet;
using static LiveDice.Backend.Tests.Http.ServerFixture;

namespace LiveDice.Backend.Tests.Http;

/// <summary>
/// Other users' private places (balance, history, piggy bank) never reach a reader through a
/// location above them: such parents are refused, or, for the open players list, cut.
/// </summary>
public sealed class PrivatePlacesTests
{
    private const string Players = "livestream/roomGameScore/players";
    private const string Refused = "refused";

    private const string AlicePiggy = """{"BonusIcoinShow":1,"IsReceiveReward":false,"Reward":111}""";
    private const string BobPiggy = """{"BonusIcoinShow":2,"IsReceiveReward":true,"Reward":777}""";

    /// <summary>Both users' values everywhere the backend writes them.</summary>
    private static void Seed(ServerFixture f)
    {
        f.Tree.Set(Players, Json(Fill("""
            {"@Alice":{"name":"Alice","totalIcoin":10,"PiggyBankInfo":@AlicePiggy},
             "@Bob":{"name":"Bob","totalIcoin":20,"icoinToken":{"1":{"dateTime":1,"gate":"BIG","icoinValue":50}},"PiggyBankInfo":@BobPiggy},
             "fb-piggy-only":{"PiggyBankInfo":@BobPiggy}}
            """)));
        f.Tree.Set("livestream/roomGameScore/history/r1", Json("""{"dice1":1,"dice2":2,"dice3":3,"gate":"SMALL"}"""));
        f.Tree.Set("livestream/roomGameTopScore/" + Bob, Json("""{"name":"Bob","totalIcoin":20}"""));
        f.Tree.Set("livestream/roomGameGate/BIG", Json(Fill("""{"totalIcoin":50,"players":{"@Bob":{"icoinBetting":50}}}""")));
        f.Tree.Set("velto/users/" + Alice, Json("""{"totalIcoin":1000,"profileImageLink":"http://a"}"""));
        f.Tree.Set("velto/users/" + Bob, Json("""{"totalIcoin":2000,"profileImageLink":"http://b"}"""));
        f.Tree.Set("livestream/roomGamePlayersHistory/" + Alice + "/r1", Json("""{"totalIcoin":-50}"""));
        f.Tree.Set("livestream/roomGamePlayersHistory/" + Bob + "/r1", Json("""{"totalIcoin":90}"""));
    }

    private const string AliceCut = """{"name":"Alice","totalIcoin":10}""";
    private const string BobCut = """{"name":"Bob","totalIcoin":20,"icoinToken":{"1":{"dateTime":1,"gate":"BIG","icoinValue":50}}}""";

    private static string Q(string orderBy, string rest) => "?orderBy=" + Uri.EscapeDataString(JsonValue.Create(orderBy).ToJsonString()) + rest;

    /// <summary>(caller, path with query, what the caller gets: "refused" or the JSON it reads).</summary>
    public static TheoryData<string, string, string> Reads => new()
    {
        // The open players list and each record in it: everything but the piggy banks, for everybody.
        { Alice, Players, Fill("""{"@Alice":@AliceCut,"@Bob":@BobCut}""") },
        { Bob, Players, Fill("""{"@Alice":@AliceCut,"@Bob":@BobCut}""") },
        { Alice, Players + "/" + Bob, BobCut },
        { Alice, Players + "/" + Alice, AliceCut },
        { Alice, Players + "/fb-piggy-only", "null" },
        // A query sees the cut list: it cannot order, filter or count by a piggy bank.
        { Alice, Players + Q("totalIcoin", "&limitToLast=1"), Fill("""{"@Bob":@BobCut}""") },
        { Alice, Players + Q("PiggyBankInfo/Reward", "&equalTo=777"), "null" },
        { Alice, Players + Q("$key", "&limitToLast=3"), Fill("""{"@Alice":@AliceCut,"@Bob":@BobCut}""") },
        { Alice, Players + "/" + Bob + Q("$key", "&limitToFirst=1"), """{"icoinToken":{"1":{"dateTime":1,"gate":"BIG","icoinValue":50}}}""" },
        // Each user's own piggy bank through its own path only.
        { Alice, Players + "/" + Alice + "/PiggyBankInfo", AlicePiggy },
        { Bob, Players + "/" + Bob + "/PiggyBankInfo", BobPiggy },
        { Alice, Players + "/" + Bob + "/PiggyBankInfo", Refused },
        { Alice, Players + "/" + Bob + "/PiggyBankInfo/Reward", Refused },
        // Parents that hold only or also other users' private values: refused whole.
        { Alice, "", Refused },
        { Alice, "livestream", Refused },
        { Alice, "livestream/roomGameScore", Refused },
        { Alice, "livestream/roomGamePlayersHistory", Refused },
        { Alice, "livestream/roomGamePlayersHistory/" + Bob, Refused },
        { Alice, "livestream/roomGamePlayersHistory/" + Alice, """{"r1":{"totalIcoin":-50}}""" },
        { Alice, "velto", Refused },
        { Alice, "velto/users", Refused },
        { Alice, "velto/users/" + Bob, Refused },
        { Alice, "velto/users/" + Alice + "/totalIcoin", "1000" },
        // Room values hold nothing private and are read as they are.
        { Alice, "livestream/roomGameTopScore", Fill("""{"@Bob":{"name":"Bob","totalIcoin":20}}""") },
        { Alice, "livestream/roomGameGate", Fill("""{"BIG":{"totalIcoin":50,"players":{"@Bob":{"icoinBetting":50}}}}""") },
        { Alice, "livestream/roomGameScore/history", """{"r1":{"dice1":1,"dice2":2,"dice3":3,"gate":"SMALL"}}""" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task A_read_or_stream_of_a_location_gets_exactly_what_the_caller_may_see(string caller, string path, string expected)
    {
        await using var f = await StartAsync();
        Seed(f);
        var token = caller == Alice ? f.AliceToken : f.BobToken;
        var relative = Relative(path);

        using var request = new HttpRequestMessage(HttpMethod.Get, relative);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await f.Client.SendAsync(request);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync());
        await using var stream = await SseReader.OpenAsync(f.Client, relative, token);
        var first = await stream.NextAsync();

        if (expected == Refused)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("Permission denied", (string?)body!["error"]);
            Assert.Equal(("cancel", "\"Permission denied.\""), (first.EventType, first.Data));
            return;
        }
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        AssertJson(expected, body);
        AssertEvent(first, "put", "/", expected);
    }

    /// <summary>The game's own subscriptions, made by Alice: each is read in full, nothing refused and nothing cut.</summary>
    [Theory]
    [InlineData("/livestream/roomGameScore/players/" + Alice + "/PiggyBankInfo")]
    [InlineData("livestream/roomGameTopScore")]
    [InlineData("/velto/users/" + Alice + "/profileImageLink")]
    [InlineData("/velto/users/" + Alice + "/totalIcoin")]
    [InlineData("livestream/roomGameScore/history")]
    [InlineData("livestream/roomGame/state")]
    [InlineData("livestream/roomGame/state/isRelease")]
    [InlineData("livestream/roomGamePlayersHistory/" + Alice)]
    [InlineData("livestream/roomGameScore/players")]
    [InlineData("livestream/roomGameScore/players/" + Alice)]
    [InlineData("velto/logcat/101/properties/sendLogcat")]
    [InlineData("livestream/roomGameGate/BIG/totalIcoin")]
    [InlineData("livestream/roomGameGate/SMALL/totalIcoin")]
    [InlineData("livestream/roomGameGate/TRIPLE/totalIcoin")]
    [InlineData("/livestream/roomGameGate/BIG/players/" + Alice + "/icoinBetting")]
    [InlineData("/livestream/roomGameGate/SMALL/players/" + Alice + "/icoinBetting")]
    [InlineData("/livestream/roomGameGate/TRIPLE/players/" + Alice + "/icoinBetting")]
    public async Task The_games_own_subscriptions_still_get_their_users_values(string path)
    {
        await using var f = await StartAsync();
        var marker = TreeValue.Object(("m", TreeValue.From(1)));
        f.Tree.Set(path, marker);
        // The user's piggy bank comes through its own path; the records above it are seen without it.
        f.Tree.Set(Players + "/" + Alice + "/PiggyBankInfo", Json(AlicePiggy));
        var expected = path.EndsWith("/PiggyBankInfo", StringComparison.Ordinal) ? AlicePiggy : TreeValue.ToJson(marker);

        await using var stream = await SseReader.OpenAsync(f.Client, path.TrimStart('/') + ".json", f.AliceToken);
        AssertEvent(await stream.NextAsync(), "put", "/", expected);
    }

    [Fact]
    public async Task A_stream_of_the_players_list_follows_chips_and_scores_but_never_a_piggy_bank()
    {
        await using var f = await StartAsync();
        Seed(f);
        var writer = new RoomWriter(f.Tree);
        await using var alice = await SseReader.OpenAsync(f.Client, Players + ".json", f.AliceToken);
        await using var own = await SseReader.OpenAsync(f.Client, Players + "/" + Alice + "/PiggyBankInfo.json", f.AliceToken);
        AssertEvent(await alice.NextAsync(), "put", "/", Fill("""{"@Alice":@AliceCut,"@Bob":@BobCut}"""));
        AssertEvent(await own.NextAsync(), "put", "/", AlicePiggy);

        // Only piggy banks change: no event at all (the next one is the marker's).
        writer.BalanceAndPiggy(Bob, 1900, new PiggyBank(5, false, 778));
        f.Tree.Set(Players + "/" + Bob + "/PiggyBankInfo/Reward", TreeValue.From(779));
        f.Tree.Set(Players + "/fb-piggy-only/PiggyBankInfo", Json(BobPiggy.Replace("777", "1", StringComparison.Ordinal)));
        f.Tree.Set(Players + "/fb-newcomer/PiggyBankInfo", Json(BobPiggy));
        f.Tree.Set(Players + "/mark1", Json("""{"name":"M"}"""));
        AssertEvent(await alice.NextAsync(), "put", "/mark1", """{"name":"M"}""");

        // Bob's chip: a put of the chip, as before.
        writer.Bet(Bob, inTopFive: false, balance: 1800, gate: "SMALL", chip: 200, chipTime: 2, gateTotal: 200, playerStake: 200);
        AssertEvent(await alice.NextAsync(), "put", "/" + Bob + "/icoinToken/2", """{"dateTime":2,"gate":"SMALL","icoinValue":200}""");

        // One write of a chip and a piggy bank: only the chip, whichever way the write is shaped.
        f.Tree.Update("", ($"{Players}/{Bob}/icoinToken/3", Json("""{"dateTime":3,"gate":"BIG","icoinValue":10}""")), ($"{Players}/{Bob}/PiggyBankInfo", Json(BobPiggy)));
        AssertEvent(await alice.NextAsync(), "put", "/" + Bob + "/icoinToken/3", """{"dateTime":3,"gate":"BIG","icoinValue":10}""");
        f.Tree.Update(Players + "/" + Bob, ("totalIcoin", TreeValue.From(25)), ("PiggyBankInfo", Json(AlicePiggy)));
        AssertEvent(await alice.NextAsync(), "patch", "/" + Bob, """{"totalIcoin":25}""");

        // Scores and piggy banks of both users at once: one patch of the two cut records.
        writer.Scores([new RoomPlayer(Alice, 101, "Alice", "", false), new RoomPlayer(Bob, 102, "Bob", "", false)], _ => new PiggyBank(9, false, 9));
        const string bobNow = """{"name":"Bob","totalIcoin":0,"icoinToken":{"1":{"dateTime":1,"gate":"BIG","icoinValue":50},"2":{"dateTime":2,"gate":"SMALL","icoinValue":200},"3":{"dateTime":3,"gate":"BIG","icoinValue":10}}}""";
        AssertEvent(await alice.NextAsync(), "patch", "/", Fill("""{"@Alice":{"name":"Alice","totalIcoin":0},"@Bob":@bobNow}""").Replace("@bobNow", bobNow, StringComparison.Ordinal));

        // A write above the list replaces it whole, cut.
        f.Tree.Set("livestream/roomGameScore", Json(Fill("""{"players":{"@Bob":{"name":"Bob","PiggyBankInfo":@BobPiggy}}}""")));
        AssertEvent(await alice.NextAsync(), "put", "/", Fill("""{"@Bob":{"name":"Bob"}}"""));

        // Alice's own piggy bank, through its own path, followed each change of it.
        AssertEvent(await own.NextAsync(), "put", "/", """{"BonusIcoinShow":9,"IsReceiveReward":false,"Reward":9}""");
        AssertEvent(await own.NextAsync(), "put", "/", "null");

        f.Tree.Set(Players + "/mark2", Json("""{"name":"M"}"""));
        AssertEvent(await alice.NextAsync(), "put", "/mark2", """{"name":"M"}""");
    }

    [Fact]
    public async Task A_streamed_window_of_the_players_moves_by_visible_values_only()
    {
        await using var f = await StartAsync();
        Seed(f);
        await using var top = await SseReader.OpenAsync(f.Client, Relative(Players + Q("totalIcoin", "&limitToLast=1")), f.AliceToken);
        await using var byPiggy = await SseReader.OpenAsync(f.Client, Relative(Players + Q("PiggyBankInfo/Reward", "&limitToLast=1")), f.AliceToken);
        await top.UntilAsync(Fill("""{"@Bob":@BobCut}"""));
        await byPiggy.UntilAsync(Fill("""{"@Bob":@BobCut}"""));

        // Piggy banks change, one of them into the second window's range: neither window moves.
        f.Tree.Set(Players + "/" + Bob + "/PiggyBankInfo/Reward", TreeValue.From(1));
        f.Tree.Set(Players + "/" + Alice + "/PiggyBankInfo/Reward", TreeValue.From(900));
        f.Tree.Set(Players + "/" + Alice + "/totalIcoin", TreeValue.From(30));
        var moved = await top.UntilAsync(Fill("""{"@Alice":{"name":"Alice","totalIcoin":30}}"""));
        AssertEvent(moved[0], "put", "/" + Bob, "null");
        AssertEvent(moved[1], "put", "/" + Alice, """{"name":"Alice","totalIcoin":30}""");

        // Inside the window: the visible part of a mixed write, nothing for a piggy bank alone.
        f.Tree.Update(Players + "/" + Alice, ("name", TreeValue.From("Alice2")), ("PiggyBankInfo", Json(BobPiggy)));
        f.Tree.Set(Players + "/" + Alice + "/PiggyBankInfo", null);
        f.Tree.Set(Players + "/" + Alice + "/totalIcoin", TreeValue.From(31));
        var inside = await top.UntilAsync(Fill("""{"@Alice":{"name":"Alice2","totalIcoin":31}}"""));
        Assert.DoesNotContain(inside, e => e.Data.Contains("PiggyBankInfo", StringComparison.Ordinal));

        // Ordered by a piggy bank, every record orders as if it had none: only a new last key moves the window.
        f.Tree.Set(Players + "/zz-mark", Json("""{"name":"M"}"""));
        var marked = await byPiggy.UntilAsync("""{"zz-mark":{"name":"M"}}""");
        AssertEvent(marked[0], "put", "/" + Bob, "null");
        AssertEvent(marked[1], "put", "/zz-mark", """{"name":"M"}""");
    }

    /// <summary>JSON with @Alice, @Bob and the record texts of this class filled in.</summary>
    private static string Fill(string json) => json
        .Replace("@AliceCut", AliceCut, StringComparison.Ordinal).Replace("@BobCut", BobCut, StringComparison.Ordinal)
        .Replace("@AlicePiggy", AlicePiggy, StringComparison.Ordinal).Replace("@BobPiggy", BobPiggy, StringComparison.Ordinal)
        .Replace("@Alice", Alice, StringComparison.Ordinal).Replace("@Bob", Bob, StringComparison.Ordinal);

    private static string Relative(string path)
    {
        var query = path.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? path + ".json" : path[..query] + ".json" + path[query..];
    }

    private static void AssertJson(string expected, JsonNode? actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), actual), $"expected {expected}, got {actual?.ToJsonString() ?? "null"}");

    private static void AssertEvent(SseItem<string> item, string type, string path, string dataJson)
    {
        Assert.Equal(type, item.EventType);
        var data = JsonNode.Parse(item.Data)!.AsObject();
        Assert.Equal(path, (string?)data["path"]);
        AssertJson(dataJson, data["data"]);
    }
}
