using LiveDice.Backend;
using LiveDice.Backend.Tree;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>
/// The players feed as every client follows it, through each adapter: other players' chips and
/// scores arrive, their piggy banks never do, and a piggy-bank-only change gives no event at all.
/// Each test ends with a marker that must be the very next event.
/// </summary>
public abstract class PlayersFeedPrivacyTests : IAsyncLifetime
{
    private const string Me = "fb-me";
    private const string Other = "fb-other";
    private const string Players = "livestream/roomGameScore/players";

    private RoomBackend _backend = null!;
    private IAdapterHarness _adapter = null!;

    protected abstract Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token);

    public async Task InitializeAsync()
    {
        _backend = RoomBackend.Create(new BackendOptions { TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), BotCount = 0 });
        _adapter = await ConnectAsync(_backend, _backend.MintToken(Me, 7, "Me"));
    }

    public async Task DisposeAsync()
    {
        await _adapter.DisposeAsync();
        _backend.Dispose();
    }

    private static TreeValue? J(string json) => TreeValue.Parse(json);

    private EventRecorder Follow(string path, EventRecorder recorder, params DatabaseEventKind[] kinds)
    {
        foreach (var kind in kinds) _adapter.Database.Subscribe(new DatabaseQuery(path), kind, recorder.Handler(kind));
        return recorder;
    }

    [Fact]
    public async Task Another_players_chips_arrive_and_his_piggy_bank_never_does()
    {
        var tree = _backend.Tree;
        tree.Set(Players, J("""
            {"fb-me":{"name":"Me","PiggyBankInfo":{"BonusIcoinShow":1,"IsReceiveReward":false,"Reward":10}},
             "fb-other":{"name":"O","totalIcoin":5,"PiggyBankInfo":{"BonusIcoinShow":2,"IsReceiveReward":true,"Reward":20}}}
            """));
        var feed = Follow(Players, new EventRecorder(), DatabaseEventKind.ChildAdded, DatabaseEventKind.ChildChanged);
        var mine = Follow(Players + "/" + Me, new EventRecorder(), DatabaseEventKind.Value);
        var myPiggy = Follow("/" + Players + "/" + Me + "/PiggyBankInfo", new EventRecorder(), DatabaseEventKind.Value);

        Assert.Equal(["""ChildAdded fb-me {"name":"Me"}""", """ChildAdded fb-other {"name":"O","totalIcoin":5}"""], await feed.NextAsync(2));
        Assert.Equal("""Value {"name":"Me"}""", await mine.NextAsync());
        Assert.Equal("""Value {"BonusIcoinShow":1,"IsReceiveReward":false,"Reward":10}""", await myPiggy.NextAsync());

        // Piggy banks alone: nothing in the feed nor in the own record; the own piggy bank follows.
        tree.Set(Players + "/" + Other + "/PiggyBankInfo/Reward", J("21"));
        tree.Set(Players + "/" + Me + "/PiggyBankInfo/Reward", J("11"));
        Assert.Equal("""Value {"BonusIcoinShow":1,"IsReceiveReward":false,"Reward":11}""", await myPiggy.NextAsync());

        // A chip written with a piggy bank: the chip only.
        tree.Update("",
            ($"{Players}/{Other}/icoinToken/1", J("""{"dateTime":1,"gate":"BIG","icoinValue":50}""")),
            ($"{Players}/{Other}/PiggyBankInfo/Reward", J("22")));
        Assert.Equal("""ChildChanged fb-other {"icoinToken":{"1":{"dateTime":1,"gate":"BIG","icoinValue":50}},"name":"O","totalIcoin":5}""", await feed.NextAsync());

        // A newcomer with only a piggy bank is not in the list until something visible arrives.
        tree.Set(Players + "/fb-new/PiggyBankInfo", J("""{"Reward":1}"""));
        tree.Set(Players + "/fb-new/name", J("\"N\""));
        Assert.Equal("""ChildAdded fb-new {"name":"N"}""", await feed.NextAsync());

        tree.Set(Players + "/" + Me + "/name", J("\"Me2\""));
        Assert.Equal("""ChildChanged fb-me {"name":"Me2"}""", await feed.NextAsync());
        Assert.Equal("""Value {"name":"Me2"}""", await mine.NextAsync());
        Assert.False(feed.HasMore || mine.HasMore || myPiggy.HasMore);
    }

    [Fact]
    public async Task Another_players_piggy_bank_is_refused_through_its_own_path()
    {
        _backend.Tree.Set(Players + "/" + Other + "/PiggyBankInfo", J("""{"Reward":20}"""));
        var theirs = Follow("/" + Players + "/" + Other + "/PiggyBankInfo", new EventRecorder(), DatabaseEventKind.Value);
        Assert.Equal("Error Permission denied.", await theirs.NextAsync());
    }
}
