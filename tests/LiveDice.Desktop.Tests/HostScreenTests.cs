/*
 * Drives the host's wallet, its two screens and the bridge without a window or a server. A wallet
 * is built from a user record, a database and an optional shop, and the first two tests of it go
 * through the fakes here. The screen tests build an element tree, put it on a Stage and call Step
 * by hand, so a tap or key takes effect on frames the test chooses. The bridge tests go one level
 * up: HostScreens listens to a DesktopHostBridge, and a named call decides which screen is up. The
 * last test stands apart and checks only the key mapping.
 */
using System.Text.Json.Nodes;
using LiveDice.Desktop.Art;
using LiveDice.Desktop.Host;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Tests;

/// <summary>The host's wallet, lobby and keys without a window: what they read, show and hand back.</summary>
public sealed class HostScreenTests
{
    /// <summary>
    /// The stored user record. HostUser is built from the id, name and balance alone; the token is
    /// there to show that writing a new balance keeps fields HostUser does not carry.
    /// </summary>
    private const string User = """{"facebookId":"fb-7","name":"Trần Thị Bình","firebaseToken":"tok-secret","totalIcoin":1200,"uid":7}""";

    /// <summary>
    /// Plays the database and its subscription in one object: Subscribe returns this, so when the
    /// wallet removes its subscription the test sees it in Removed. It holds one handler, and a
    /// second Subscribe would replace the first.
    /// </summary>
    private sealed class OneValueDatabase : IRealtimeDatabase, IDatabaseSubscription
    {
        public EventHandler<DatabaseEvent>? Handler { get; private set; }

        public string? Path { get; private set; }

        public bool Removed { get; private set; }

        public IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
        {
            Path = query.Path;
            Handler = handler;
            return this;
        }

        /// <summary>
        /// Delivers a value synchronously, so the balance can be checked on the next line. The
        /// argument is raw JSON: 3400 is a number, while "lots" arrives with its quotes as a
        /// string. Needs Subscribe first, as Handler is null until then.
        /// </summary>
        public void Push(string json) => Handler!(this, new DatabaseEvent(new DataSnapshot("totalIcoin", json)));

        public void Remove() => Removed = true;
    }

    /// <summary>
    /// A shop that refuses whatever would lift its balance above max. It starts at 1200 to match
    /// the record. With max 60,000, a pack of 50,000 gives 51,200; a further 10,000 would make
    /// 61,200, so Buy returns null.
    /// </summary>
    private sealed class Shop(long max) : IIcoinShop
    {
        private long _balance = 1200;

        public IReadOnlyList<long> Packs { get; } = [10_000, 50_000];

        /// <summary>
        /// The sum is tested before the assignment, so a refusal leaves the balance as it was.
        /// </summary>
        public long? Buy(long amount) => _balance + amount > max ? null : _balance += amount;
    }

    [Fact]
    public void The_record_is_read_and_handed_back_with_a_new_balance_and_everything_else_kept()
    {
        Assert.Equal(new HostUser("fb-7", "Trần Thị Bình", 1200), HostUser.Read(User));
        // Parsed again rather than compared as text, so the order and spacing of the rewritten
        // record do not matter.
        var back = JsonNode.Parse(HostUser.WithBalance(User, 61_200))!;
        Assert.Equal(61_200, back["totalIcoin"]!.GetValue<long>());
        Assert.Equal("tok-secret", back["firebaseToken"]!.GetValue<string>());
        Assert.Equal("Trần Thị Bình", back["name"]!.GetValue<string>());
    }

    /// <summary>
    /// Covers no text, empty text, broken JSON, valid JSON that is not an object, and an object
    /// lacking the id. Each must give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("""{"name":"no id"}""")]
    public void A_record_without_a_user_gives_no_wallet(string? json)
    {
        Assert.Null(HostUser.Read(json));
    }

    [Fact]
    public void The_wallet_follows_the_users_balance_and_keeps_the_last_whole_number()
    {
        var database = new OneValueDatabase();
        using var wallet = new HostWallet(database, HostUser.Read(User)!, shop: null);
        Assert.Equal(1200, wallet.Balance);

        // Follow is what subscribes; a Push before it would find no handler.
        wallet.Follow();
        database.Push("3400");
        database.Push("\"lots\"");
        database.Push("12.5");

        Assert.Equal("velto/users/fb-7/totalIcoin", database.Path);
        Assert.Equal(3400, wallet.Balance);
        // Checked before the using disposes the wallet, so the removal must come from Stop itself.
        wallet.Stop();
        Assert.True(database.Removed);
    }

    [Fact]
    public void A_pack_shows_at_once_and_a_refused_one_changes_nothing()
    {
        using var wallet = new HostWallet(new OneValueDatabase(), HostUser.Read(User)!, new Shop(max: 60_000));

        Assert.Equal(51_200, wallet.Buy(50_000));
        Assert.Null(wallet.Buy(10_000));
        Assert.Equal(51_200, wallet.Balance);
    }

    [Fact]
    public void Both_screens_are_painted_and_name_their_ways_back()
    {
        using var wallet = new HostWallet(new OneValueDatabase(), HostUser.Read(User)!, new Shop(max: 60_000));
        var walletScreen = WalletScreen.Build(wallet, () => { }, () => { }).Element;
        var lobbyScreen = LobbyScreen.Build(wallet, () => { }, () => { }, () => { }).Element;
        var catalogue = ArtCatalogue.Build();

        foreach (var screen in new[] { walletScreen, lobbyScreen })
        {
            // OfType drops the null ids of images that have no sprite or no pressed sprite;
            // Distinct checks shared art once.
            var wanted = screen.GetComponentsInSubtree<Image>().SelectMany(i => new[] { i.SpriteId, i.PressedSpriteId }).OfType<string>().Distinct();
            foreach (var id in wanted)
                Assert.True(catalogue.Contains(id), $"no art for '{id}'");
            // Build hands a screen over hidden; showing it is left to the caller.
            Assert.False(screen.ShownSelf);
        }
        Assert.NotNull(walletScreen.FindDescendant(WalletScreen.ResumeName)?.GetComponent<TapTarget>());
        Assert.NotNull(walletScreen.FindDescendant(WalletScreen.PackName(50_000))?.GetComponent<TapTarget>());
        Assert.NotNull(lobbyScreen.FindDescendant(LobbyScreen.PlayName)?.GetComponent<TapTarget>());
        Assert.NotNull(lobbyScreen.FindDescendant(LobbyScreen.QuitName)?.GetComponent<TapTarget>());
    }

    [Fact]
    public void A_wallet_tap_buys_the_pack_and_says_so_and_escape_goes_back()
    {
        using var wallet = new HostWallet(new OneValueDatabase(), HostUser.Read(User)!, new Shop(max: 60_000));
        int backs = 0;
        var view = WalletScreen.Build(wallet, () => backs++, () => { });
        var keys = new PressedKeys();
        // Replaces the view's key source, so Escape is pressed when the test says so.
        view.keys = keys;
        var stage = new Stage();
        stage.Persistent.AddChild(view.Element);
        view.Element.Show();
        stage.Step(1f / 60f);
        // No empty message plate before there is something to say.
        Assert.Equal(0, view.messageFade!.Alpha);

        var pack = view.Element.FindDescendant(WalletScreen.PackName(50_000))!;
        // Taps the pack's centre in scene coordinates, which needs no window mapping.
        stage.Input.TapAtScene(new System.Numerics.Vector2(pack.SceneRect.CenterX, pack.SceneRect.CenterY));
        stage.Step(1f / 60f);
        stage.Step(1f / 60f);

        Assert.Equal(51_200, wallet.Balance);
        // The label groups thousands with a dot, so 51200 reads 51.200.
        Assert.Equal("51.200", view.Element.FindDescendant("Balance")!.GetComponent<StyledLabel>()!.Text);
        Assert.Equal("Đã nạp 50.000 iCoin", view.message!.Text);
        Assert.True(view.message.Element.IsShown);
        Assert.Equal(1, view.messageFade.Alpha);

        // The fake reports Escape on each frame until it is cleared, so a single step is taken to
        // get exactly one call back.
        keys.Pressed = GameKey.Escape;
        stage.Step(1f / 60f);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void The_bridge_calls_bring_up_their_screens_and_the_way_back_hides_them()
    {
        var stage = new Stage();
        using var sounds = new SoundSynth(_ => { });
        var bridge = new DesktopHostBridge(sounds, new DeviceLog(TextWriter.Null, TextWriter.Null));
        using var wallet = new HostWallet(new OneValueDatabase(), HostUser.Read(User)!, shop: null);
        // Built before the first bridge call, because the screens answer the bridge's requests and
        // a call made earlier would reach no one.
        using var screens = new HostScreens(stage, bridge, wallet, () => User, new PressedKeys(), () => { }, () => { });

        bridge.Call("OpenWallet");
        Assert.Equal((true, WalletScreen.Name), (screens.HasView, screens.Shown));
        Assert.True(stage.FindByName(WalletScreen.Name)!.IsShown);

        screens.Back();
        Assert.Equal((false, (string?)null), (screens.HasView, screens.Shown));
        // The wallet is hidden, not removed: it can still be found by name after Back.
        Assert.False(stage.FindByName(WalletScreen.Name)!.IsShown);

        bridge.Call("CloseGameView");
        Assert.Equal(LobbyScreen.Name, screens.Shown);
    }

    [Fact]
    public void Without_a_user_the_wallet_request_shows_the_lobby_so_there_is_a_way_back()
    {
        var stage = new Stage();
        using var sounds = new SoundSynth(_ => { });
        var bridge = new DesktopHostBridge(sounds, new DeviceLog(TextWriter.Null, TextWriter.Null));
        using var screens = new HostScreens(stage, bridge, wallet: null, () => null, new PressedKeys(), () => { }, () => { });

        bridge.Call("OpenWallet");

        Assert.Equal(LobbyScreen.Name, screens.Shown);
        // With no user there is nobody to name, so the lobby is built without its Player element.
        Assert.Null(stage.FindByName(LobbyScreen.Name)!.FindDescendant("Player"));
    }

    [Fact]
    public void Every_game_key_has_a_key_of_its_own()
    {
        // Runs over the enum itself, so a newly added GameKey is covered without changing the
        // test. A key left at raylib's Null, or sharing another's key, fails.
        var keys = Enum.GetValues<GameKey>().Select(RaylibKeys.ToRaylib).ToList();
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    /// <summary>
    /// Holds at most one key, and it stays pressed until the test changes it. Null matches no key.
    /// </summary>
    private sealed class PressedKeys : IKeyInput
    {
        public GameKey? Pressed { get; set; }

        public bool WasPressedThisFrame(GameKey key) => Pressed == key;
    }
}
