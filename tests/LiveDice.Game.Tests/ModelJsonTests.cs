/*
 * Fixes how the game's records are read from and written to JSON, where several sets of rules
 * apply. UserModel.FromJson matches keys exactly and lets its faults reach the caller, while
 * records read through GameJson.Read ignore key case and fail with a JsonException. PlayerModel
 * and IcoinTokenModel catch their own faults and answer null with an error line, and HistoryModel
 * is built from a snapshot's map instead of text. Written JSON is compared as whole strings, so
 * field order and the handling of nulls are part of what is checked.
 */
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using Newtonsoft.Json;

namespace LiveDice.Game.Tests;

public sealed class ModelJsonTests
{
    [Fact]
    public void UserModel_reads_exact_keys_and_converts_numbers_from_text()
    {
        // The numbers in level and totalIcoin arrive as text and must be converted. Neither
        // frameUrl, which has no field to go to, nor Name, which differs from name only in case,
        // may disturb the result.
        var user = UserModel.FromJson("""
            {"facebookId":"fb1","firebaseToken":"tok","gender":1,"level":"7","message":null,"name":"Lan",
             "profileImageLink":"http://a/b.png","role":"user","totalIcoin":"1500","uid":42,"userId":"u1",
             "username":{"x":1},"frameUrl":"ignored","Name":"other case"}
            """);

        Assert.Equal("fb1", user.facebookId);
        Assert.Equal("tok", user.firebaseToken);
        // A JSON integer read into this field comes out 64 bits wide, hence the long on the
        // expected side.
        Assert.Equal(1L, user.gender);
        Assert.Equal(7, user.level);
        Assert.Null(user.message);
        Assert.Equal("Lan", user.name);
        Assert.Equal(1500, user.totalIcoin);
        Assert.Equal(42, user.uid);
        Assert.False(user.isRoomGame);
    }

    /// <summary>
    /// A missing key leaves the flag false, whereas an explicit null is a fault, as the bad-input
    /// cases show.
    /// </summary>
    [Theory]
    [InlineData("""{"isRoomGame":true}""", true)]
    [InlineData("""{"isRoomGame":1}""", true)]
    [InlineData("""{"isRoomGame":0}""", false)]
    [InlineData("""{}""", false)]
    public void UserModel_isRoomGame_takes_booleans_and_numbers(string json, bool expected) =>
        Assert.Equal(expected, UserModel.FromJson(json).isRoomGame);

    [Fact]
    public void UserModel_keys_are_case_sensitive()
    {
        var user = UserModel.FromJson("""{"FacebookId":"x","UID":5}""");
        // A key in another case counts as unknown and is skipped without a fault, so the fields
        // keep their defaults.
        Assert.Null(user.facebookId);
        Assert.Equal(0, user.uid);
    }

    /// <summary>
    /// The cases fall into groups: null for a value field, text that is no number, a number past
    /// the Int32 limit (99999999999 against 2147483647), text that is not exactly one complete JSON
    /// object, and a facebookId in which a single dot is enough to be refused.
    /// </summary>
    [Theory]
    [InlineData("""{"uid":null}""", typeof(ArgumentException), "Null to Int32")]
    [InlineData("""{"level":null}""", typeof(ArgumentException), "Null to Int32")]
    [InlineData("""{"totalIcoin":null}""", typeof(ArgumentException), "Null to Int32")]
    [InlineData("""{"isRoomGame":null}""", typeof(ArgumentException), "Null to Boolean")]
    [InlineData("""{"totalIcoin":"many"}""", typeof(FormatException), "'many'")]
    [InlineData("""{"uid":99999999999}""", typeof(OverflowException), "Int32")]
    [InlineData("""[1,2]""", typeof(JsonReaderException), "not a JSON object")]
    [InlineData("\"text\"", typeof(JsonReaderException), "not a JSON object")]
    [InlineData("""{"uid":1""", typeof(JsonReaderException), "end of content")]
    [InlineData("not json", typeof(JsonReaderException), "Unexpected character")]
    [InlineData("""{"uid":1} {"uid":2}""", typeof(JsonReaderException), "Additional text")]
    [InlineData("""{"facebookId":"a/../b"}""", typeof(FormatException), "facebookId")]
    [InlineData("""{"facebookId":"a.b"}""", typeof(FormatException), "facebookId")]
    public void UserModel_FromJson_fails_on_bad_input_with_the_fault_of_that_input(string json, Type fault, string says)
    {
        var e = Record.Exception(() => UserModel.FromJson(json));
        Assert.NotNull(e);
        // The exact type is compared, so a subclass of the expected exception does not pass.
        Assert.Equal(fault, e.GetType());
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UserModel_ToJson_leaves_out_absent_fields_and_ToLogJson_the_token()
    {
        var user = new UserModel { facebookId = "fb1", firebaseToken = "secret", name = "Lan", totalIcoin = 10 };

        // Only null fields are left out. Value fields are written even at their defaults, which is
        // why level, uid and isRoomGame appear although the test never sets them.
        Assert.Equal("""{"facebookId":"fb1","firebaseToken":"secret","level":0,"name":"Lan","totalIcoin":10,"uid":0,"isRoomGame":false}""", user.ToJson());
        Assert.Equal("""{"facebookId":"fb1","level":0,"name":"Lan","totalIcoin":10,"uid":0,"isRoomGame":false}""", user.ToLogJson());
        // Leaving the token out of the log text must not clear it on the model, which is still in
        // use.
        Assert.Equal("secret", user.firebaseToken);
    }

    [Fact]
    public void UserModel_written_whole_keeps_field_order_and_nulls()
    {
        // GameJson.Write does not apply the omission that ToJson makes, so each unset field is
        // spelled out as null.
        Assert.Equal(
            """{"facebookId":null,"firebaseToken":null,"gender":null,"level":0,"message":null,"name":null,"profileImageLink":null,"role":null,"totalIcoin":0,"uid":0,"userId":null,"username":null,"isRoomGame":false}""",
            GameJson.Write(new UserModel()));
    }

    [Fact]
    public void RoomState_reads_keys_ignoring_case_and_keeps_defaults()
    {
        // STATUS finds status in spite of its case, startTime is converted from text, and
        // isRelease has no field and is ignored. Of the keys left out, gate keeps its empty string
        // and top1 its null.
        var state = GameJson.Read<RoomStateModel>("""{"STATUS":"BETTING","startTime":"1700000000000","dice1":3,"isRelease":true,"gameId":"g7"}""");

        Assert.Equal("BETTING", state.status);
        Assert.Equal(1700000000000L, state.startTime);
        Assert.Equal(3, state.dice1);
        Assert.Equal("g7", state.gameId);
        Assert.Equal("", state.gate);
        Assert.Null(state.top1);
    }

    [Fact]
    public void RoomState_exact_key_wins_over_a_case_variant()
    {
        var state = GameJson.Read<RoomStateModel>("""{"Status":"END","status":"NONE"}""");
        Assert.Equal("NONE", state.status);
    }

    /// <summary>
    /// Null for a number, a word for a number and a number for an object. ThrowsAny also accepts
    /// subclasses of JsonException, unlike the exact types demanded of UserModel.
    /// </summary>
    [Theory]
    [InlineData("""{"startTime":null}""")]
    [InlineData("""{"dice1":"six"}""")]
    [InlineData("""{"top1":5}""")]
    public void RoomState_read_fails_on_unconvertible_values(string json) =>
        Assert.ThrowsAny<JsonException>(() => GameJson.Read<RoomStateModel>(json));

    [Fact]
    public void RoomState_top_players_and_their_text_form()
    {
        var state = GameJson.Read<RoomStateModel>("""{"top1":{"facebookId":"f","totalIcoin":500,"name":"An","profileImageLink":"p"}}""");
        Assert.Equal("Name: An\nFacebook ID: f\nTotal Icoin: 500\nProfile Image Link: p", state.top1!.ToString());
        Assert.Equal("", new RoomStateModel.TopPlayer().name);
    }

    [Fact]
    public void Records_write_in_declared_order_with_nulls()
    {
        Assert.Equal(
            """{"dateTime":0,"startTime":0,"dice1":0,"dice2":0,"dice3":0,"gate":"","status":"","gameId":"","top1":null,"top2":null,"top3":null}""",
            new RoomStateModel().ToJson());
        Assert.Equal("""{"dateTime":5,"gate":"BIG","icoinValue":50}""", new IcoinTokenModel { dateTime = 5, gate = "BIG", icoinValue = 50 }.ToJson());
        // The chip list starts empty, not null, so it is written as [] beside the null strings.
        Assert.Equal(
            """{"facebookId":null,"name":null,"profileImageLink":null,"totalIcoin":0,"icoinToken":[]}""",
            new PlayerModel().ToJson());
        // Each gate is an entry of its own: setting BIG leaves SMALL and TRIPLE written as null.
        Assert.Equal(
            """{"name":null,"gate":null,"dateTime":0,"totalIcoin":0,"dice1":0,"dice2":0,"dice3":0,"BIG":{"icoinBetting":10,"icoinResult":20},"SMALL":null,"TRIPLE":null}""",
            new GameHistoryModel { BIG = new GameHistoryModel.GateModel { icoinBetting = 10, icoinResult = 20 } }.ToJson());
    }

    [Fact]
    public void Player_and_chip_FromJson_write_their_error_line_and_return_nothing()
    {
        // Needed in this test because these two readers report a fault to the platform's log
        // instead of throwing it.
        var platform = new FakePlatform();

        Assert.Null(PlayerModel.FromJson("""{"totalIcoin":null}"""));
        Assert.Null(IcoinTokenModel.FromJson("{"));
        Assert.Collection(
            platform.Log.Errors,
            e => Assert.StartsWith("Error in FromJson method of PlayerModel class: ", e),
            e => Assert.StartsWith("Error in FromJson method of IcoinTokenModel class: ", e));
        // The same reader accepts a key in another case, a number given as text and an unknown
        // extra key.
        Assert.Equal(1500L, PlayerModel.FromJson("""{"TotalIcoin":"1500","extra":1}""")!.totalIcoin);
    }

    [Fact]
    public void History_from_a_map_takes_exact_keys_and_defaults()
    {
        var snapshot = new DataSnapshot("k", """{"dice1":1,"dice2":2,"dice3":6,"dateTime":1700000000123,"Gate":"BIG"}""");
        var round = new HistoryModel((IDictionary<string, object?>)snapshot.Value!);

        // The map is searched by exact key, so "Gate" is not found as gate and the text ends with
        // an empty value.
        Assert.Equal("Dice1: 1, Dice2: 2, Dice3: 6, DateTime: 1700000000123, Gate: ", round.ToString());
    }

    /// <summary>
    /// Each fault has its own type: "x" is no number, 4294967296 is 2 to the power 32 and too big
    /// for a 32-bit field, and a nested map cannot be converted to a number at all.
    /// </summary>
    [Theory]
    [InlineData("""{"dice1":"x"}""", typeof(FormatException))]
    [InlineData("""{"dice1":4294967296}""", typeof(OverflowException))]
    [InlineData("""{"dateTime":{"a":1}}""", typeof(InvalidCastException))]
    public void History_from_a_map_fails_on_unconvertible_values(string json, Type fault)
    {
        var map = (IDictionary<string, object?>)new DataSnapshot("k", json).Value!;
        var e = Record.Exception(() => new HistoryModel(map));
        Assert.NotNull(e);
        Assert.Equal(fault, e.GetType());
    }

    [Fact]
    public void PiggyBank_reads_its_three_keys_ignoring_case()
    {
        // The reward key is absent and shows as 0; the other two keys each come in a different
        // case.
        var info = GameJson.Read<PiggyBankInfoModel>("""{"bonusIcoinShow":120,"IsReceiveReward":true}""");
        Assert.Equal("BonusIcoinShow: 120, IsReceiveReward: True, Reward: 0", info.ToString());
    }

    [Fact]
    public void Answers_read_from_text()
    {
        Assert.Equal(1700000000000L, GameJson.Read<TimeResponse>("""{"status":"OK","currentTime":1700000000000}""").currentTime);
        var bet = GameJson.Read<PlayerBettingResponse>("""{"status":"FAILED","message":"Hết giờ cược"}""");
        Assert.Equal(("FAILED", "Hết giờ cược"), (bet.status, bet.message));
    }

    [Fact]
    public void Reader_ignores_type_and_reference_metadata_from_outside()
    {
        // Json.NET can act on these two names: $type would let the text choose the class to
        // create, and $ref would put a reference in place of the object. Here they must count as
        // unknown keys, with status still read.
        var state = GameJson.Read<RoomStateModel>("""{"$type":"System.IO.FileInfo, System.IO","$ref":"1","status":"END"}""");
        Assert.Equal("END", state.status);
    }
}
