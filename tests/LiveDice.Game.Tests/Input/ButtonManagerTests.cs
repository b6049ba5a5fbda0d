/*
 * Checks what a tap on a named element does to the dialogs, the selected chip, the balance and the
 * calls sent to the host. The tests arrange a DispatchScene, tap through its Tap method, which
 * runs CheckButtonClick on the element's ButtonManager without hit testing, and read the dialog
 * flags, the balance and the bridge calls made since the scene was ready. An open dialog of the
 * closing chain takes a tap before the element's own action, so the order of opening and tapping
 * matters. The request to close the game view waits in MainThreadQueue until a frame or a drain.
 */
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Input;

public sealed class ButtonManagerTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a case starts with 1500,
    /// closed dialogs and no counted bridge calls.
    /// </summary>
    private readonly DispatchScene s = new(balance: 1500);

    // ---- the closing chain ----------------------------------------------------------------------

    [Fact]
    public void An_open_history_dialog_swallows_a_gate_tap_after_the_click()
    {
        // Betting is open with an affordable chip, so a tap that got past the dialog would leave
        // 1450 instead of 1500.
        s.OpenBetting(chip: 50);
        s.GameHistory.OpenDialog([]);

        s.Tap("BettingBig");

        Assert.Equal(1, s.Clicks);
        Assert.False(s.GameHistory.IsOpen());
        Assert.Equal(1500, s.Balance);
        Assert.False(s.OutOfIcoin.IsOpen());
    }

    [Fact]
    public void With_rules_and_settings_open_each_tap_closes_one_in_chain_order()
    {
        s.Rule.OpenDialog();
        s.Setting.OpenDialog();

        // The button only has to be one that the chain can intercept. The first tap takes the
        // rules and leaves the settings, although the settings were opened last, so the order is
        // fixed and not that of opening.
        s.Tap("ButtonBet500");
        Assert.Equal((false, true), (s.Rule.IsOpen(), s.Setting.IsOpen()));

        s.Tap("ButtonBet500");
        Assert.Equal((false, false), (s.Rule.IsOpen(), s.Setting.IsOpen()));
        Assert.Equal(2, s.Clicks);
    }

    /// <summary>
    /// The two sound controls are exempt from the rule that a tap closes the open settings; the
    /// guide button and the backdrop stand for the names that are not.
    /// </summary>
    [Theory]
    [InlineData("ImageSound", true)]
    [InlineData("BtnOnOff", true)]
    [InlineData("ButtonGuide", false)]
    [InlineData("DialogBackground", false)]
    public void The_settings_sound_controls_act_inside_the_open_settings(string name, bool staysOpen)
    {
        s.Setting.OpenDialog();

        s.Tap(name);

        Assert.Equal(staysOpen, s.Setting.IsOpen());
        // The tap that closed the settings did nothing else: the rules did not open.
        Assert.False(s.Rule.IsOpen());
    }

    [Fact]
    public void The_sound_icon_closes_an_open_top_five_detail_before_the_settings_see_it()
    {
        // The sound icon is exempt only from closing the settings. The detail comes earlier in the
        // chain, so it takes the tap and the settings stay open.
        s.Setting.OpenDialog();
        s.Detail.OpenDialog(new PlayerModel { name = "A" });

        s.Tap("ImageSound");

        Assert.False(s.Detail.IsOpen());
        Assert.True(s.Setting.IsOpen());
    }

    [Fact]
    public void The_backdrop_with_no_dialog_open_is_silent_and_changes_nothing()
    {
        // Open returns a tuple of flags by value, so this snapshot does not follow later changes.
        var before = s.Open;

        s.Tap("DialogBackground");

        // No bridge call at all means that not even the click sound was requested, unlike a tap on
        // a name without a row.
        Assert.Empty(s.Calls);
        Assert.Equal(before, s.Open);
        Assert.Empty(s.Platform.Log.Lines);
    }

    [Theory]
    [InlineData("YesterdayRefund")]
    [InlineData("TodayRefund")]
    public void The_refund_figures_are_silent(string name)
    {
        // The page is open beforehand so that a tap which wrongly closed it would show in the last
        // assertion.
        s.Piggy.OpenDialog();

        s.Tap(name);

        Assert.Empty(s.Calls);
        Assert.True(s.Piggy.IsOpen());
    }

    [Fact]
    public void Dialogs_outside_the_chain_let_other_taps_through()
    {
        // The piggy bank and the out-of-icoin page do not belong to the chain, so the guide button
        // still performs its own action with both open.
        s.Piggy.OpenDialog();
        s.OutOfIcoin.OpenDialog();

        s.Tap("ButtonGuide");

        Assert.True(s.Rule.IsOpen());
        Assert.True(s.Piggy.IsOpen());
        Assert.True(s.OutOfIcoin.IsOpen());
    }

    [Fact]
    public void With_the_piggy_bank_open_a_chip_button_still_selects_its_chip()
    {
        s.Piggy.OpenDialog();

        s.Tap("ButtonBet200");

        Assert.Equal(200, s.Throw.valueChip);
        Assert.True(s.Piggy.IsOpen());
    }

    // ---- the dispatch table ----------------------------------------------------------------------

    public static TheoryData<string, string> Opening => new()
    {
        { "ButtonGuide", "Rule" },
        { "ButtonSetting", "Setting" },
        { "ButtonHistory", "Game" },
        { "TableResult", "Room" },
        { "LuckyCat", "Piggy" },
        { "UserTop2", "Detail" },
    };

    [Theory]
    [MemberData(nameof(Opening))]
    public void A_button_opens_the_dialog_it_names(string name, string dialog)
    {
        // Three players make the second one available to UserTop2; with the same count, UserTop4
        // opens nothing.
        s.Session.listTop5Player = [new PlayerModel { name = "1" }, new PlayerModel { name = "2" }, new PlayerModel { name = "3" }];
        s.Session.gameHistories = [];
        // An empty room history opens nothing, so the panel's tap is tried with one round.
        s.Session.historyList = [new HistoryModel(1, 2, 3, 1, "SMALL")];

        s.Tap(name);

        var open = s.Open;
        // The positions follow DispatchScene.Open: rules, room, game, settings, detail, piggy
        // bank, out of icoin. For "Game" only the third flag is true, so the comparison also
        // proves that no other dialog opened.
        var expected = (dialog == "Rule", dialog == "Room", dialog == "Game", dialog == "Setting", dialog == "Detail", dialog == "Piggy", false);
        Assert.Equal(expected, open);
        Assert.Equal(1, s.Clicks);
        Assert.Empty(s.Platform.Log.Errors);
    }

    [Theory]
    [InlineData("ButtonBet10", 10)]
    [InlineData("ButtonBet50", 50)]
    [InlineData("ButtonBet200", 200)]
    [InlineData("ButtonBet500", 500)]
    public void A_chip_button_selects_its_value(string name, int chip)
    {
        // Zero is none of the chip values, so the value read afterwards can only come from the
        // tap.
        s.Throw.valueChip = 0;

        s.Tap(name);

        Assert.Equal(chip, s.Throw.valueChip);
    }

    [Theory]
    [InlineData("CloseBtnPiggyDialog")]
    [InlineData("DialogPiggyBank")]
    public void The_piggy_bank_closes_from_its_button_and_its_own_root(string name)
    {
        s.Piggy.OpenDialog();

        s.Tap(name);

        Assert.False(s.Piggy.IsOpen());
    }

    [Fact]
    public void Cancel_closes_the_out_of_icoin_page()
    {
        s.OutOfIcoin.OpenDialog();

        s.Tap("ButtonCancel");

        Assert.False(s.OutOfIcoin.IsOpen());
        // The open flag and the element's own visibility are checked separately, because a page
        // could report itself closed and still be drawn.
        Assert.False(s.OutOfIcoin.Element.ShownSelf);
    }

    [Theory]
    [InlineData("CloseDialogRuleButton")]
    [InlineData("CloseDialogSettingButton")]
    [InlineData("BtnCloseTop5Detail")]
    [InlineData("CloseDialogHistoryButton")]
    public void A_close_button_closes_its_dialog_through_the_chain(string name)
    {
        // All four dialogs are open, so the button's name cannot decide which one closes. Even
        // CloseDialogHistoryButton closes the rules and leaves the history open.
        s.Rule.OpenDialog();
        s.Setting.OpenDialog();
        s.Detail.OpenDialog(new PlayerModel());
        s.GameHistory.OpenDialog([]);

        s.Tap(name);

        // Whatever the button, the chain takes the first open dialog of its order.
        Assert.False(s.Rule.IsOpen());
        Assert.True(s.GameHistory.IsOpen());
    }

    [Fact]
    public void A_top_player_beyond_the_list_is_only_a_click()
    {
        // The list ends at the third player, so the fourth has no entry. The handler has to check
        // the length itself: an exception would leave a log line.
        s.Session.listTop5Player = [new PlayerModel(), new PlayerModel(), new PlayerModel()];
        var before = s.Open;

        s.Tap("UserTop4");

        Assert.Equal(before, s.Open);
        Assert.Equal(1, s.Clicks);
        Assert.Empty(s.Platform.Log.Lines);
    }

    [Fact]
    public void A_name_with_no_row_is_only_a_click()
    {
        var before = s.Open;

        // DispatchScene adds an element with this lower-case name. Names match by case, so it does
        // not act as ButtonBet10, and the click is the only bridge call.
        s.Tap("buttonbet10");

        Assert.Equal(before, s.Open);
        Assert.Equal(1, s.Clicks);
        Assert.Single(s.Calls);
    }

    [Fact]
    public void A_missing_reference_skips_its_row()
    {
        var manager = s.Manager("LuckyCat");
        // Only the manager on this element loses its reference. This row tolerates null by doing
        // nothing after the click, whereas a null out-of-icoin reference on ButtonCancel ends in a
        // logged exception.
        manager.dialogPiggyBank = null;

        s.Tap("LuckyCat");

        Assert.False(s.Piggy.IsOpen());
        Assert.Equal(1, s.Clicks);
        Assert.Empty(s.Platform.Log.Errors);
    }

    [Fact]
    public void A_failing_row_writes_one_line_and_keeps_the_click()
    {
        s.Manager("ButtonCancel").dialogOutOfIcoin = null;

        s.Tap("ButtonCancel");

        Assert.Equal(1, s.Clicks);
        // The failure is caught inside CheckButtonClick, so it never reaches the test. Only the
        // start of the line is compared, since the exception text that follows contains a stack
        // trace.
        var line = Assert.Single(s.Platform.Log.Errors);
        Assert.StartsWith("Error in CheckButtonClick: NullReferenceException in ButtonManager__System.NullReferenceException", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_on_an_element_being_removed_this_frame_does_nothing()
    {
        s.OpenBetting(chip: 50);
        // Destroy leaves the element findable until the frame ends; otherwise Manager would throw
        // in the tap below. The handler itself therefore has to refuse, before the click sound and
        // before the bet.
        s.Scene.Session.Find("BettingBig")!.Destroy();

        s.Tap("BettingBig");

        Assert.Empty(s.Calls);
        Assert.Equal(1500, s.Balance);
    }

    [Fact]
    public void A_tap_inside_a_parent_being_removed_does_nothing()
    {
        s.Piggy.OpenDialog();
        // The button itself is not destroyed, only the dialog above it, so the handler has to look
        // at its ancestors too. The name gives the button the closing row, and the manager is kept
        // in a local and called directly.
        var button = s.Piggy.Element.Child("ReceiveInside", Vector2.Zero, new Vector2(10, 10));
        button.Name = "CloseBtnPiggyDialog";
        var manager = button.AddComponent<ButtonManager>();
        manager.dialogPiggyBank = s.Piggy;
        s.Piggy.Element.Destroy();

        manager.CheckButtonClick();

        Assert.True(s.Piggy.IsOpen());
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void A_real_tap_on_the_element_reaches_its_handler()
    {
        var guide = s.Scene.Session.Find("ButtonGuide")!;
        // Elements that DispatchScene adds by name sit at the centre and overlap. Moving this one
        // away makes the tap position hit it alone.
        guide.LocalPosition = new Vector3(150, -300, 0);

        // This goes through the stage's input and hit testing, which Tap skips. The tap is handled
        // during the next frame.
        s.Scene.Stage.Input.TapAtScene(new Vector2(150, -300));
        s.Scene.Frame();

        Assert.True(s.Rule.IsOpen());
        Assert.Equal(1, s.Clicks);
    }

    // ---- the bet steps ---------------------------------------------------------------------------

    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(49, false, 49)]
    public void A_balance_equal_to_the_chip_is_enough(int balance, bool bets, int balanceAfter)
    {
        // The shared scene starts at 1500, so the boundary needs its own. With a chip of 50, a
        // balance of 50 bets and drops to 0, while 49 opens the out-of-icoin page and stays 49.
        var scene = new DispatchScene(balance);
        scene.OpenBetting(chip: 50);

        scene.Tap("BettingSmall");

        Assert.Equal(balanceAfter, scene.Balance);
        Assert.Equal(!bets, scene.OutOfIcoin.IsOpen());
        Assert.Equal(1, scene.Clicks);
    }

    /// <summary>
    /// Each case has just one obstacle: betting closed in a running game, then a stopped game with
    /// betting open.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_gate_tap_while_betting_is_closed_or_the_game_stopped_is_only_a_click(bool canBetting, bool stopped)
    {
        s.OpenBetting(chip: 10);
        // This has to follow OpenBetting, which sets the switch to true.
        s.Session.canBetting = canBetting;
        FirebaseManager.gameStopped = stopped;

        foreach (var gate in new[] { "BettingBig", "BettingSmall", "BettingTriple" })
        {
            s.Tap(gate);
        }

        Assert.Equal(1500, s.Balance);
        Assert.False(s.OutOfIcoin.IsOpen());
        // A stopped game asks the host for no sound at all.
        Assert.Equal(stopped ? 0 : 3, s.Clicks);
    }

    [Fact]
    public void Each_gate_tap_lowers_the_balance_by_the_selected_chip()
    {
        // The balance runs 1500, 1300, 1100, 600, 100. The chip is read at each tap, so the change
        // to 500 applies from the third bet on.
        s.OpenBetting(chip: 200);

        s.Tap("BettingBig");
        s.Tap("BettingTriple");
        s.Throw.valueChip = 500;
        s.Tap("BettingSmall");
        s.Tap("BettingSmall");
        Assert.Equal(1500 - 200 - 200 - 500 - 500, s.Balance);
        Assert.False(s.OutOfIcoin.IsOpen());

        // 100 does not cover the chip of 500, so the tap opens the page and takes nothing.
        s.Tap("BettingSmall");
        Assert.True(s.OutOfIcoin.IsOpen());
        Assert.Equal(100, s.Balance);
    }

    // ---- the host table --------------------------------------------------------------------------

    public static TheoryData<RunningPlatform, string, string[], string[]> HostRows => new()
    {
        { RunningPlatform.Android, "ButtonBack", ["stopAudio", "CloseGameView"], [] },
        { RunningPlatform.Android, "MyIcoin", ["OpenWallet"], [] },
        { RunningPlatform.Android, "ButtonOk", ["OpenWallet"], [] },
        { RunningPlatform.Desktop, "ButtonBack", ["stopAudio", "CloseGameView"], [] },
        { RunningPlatform.Desktop, "MyIcoin", ["OpenWallet"], [] },
        { RunningPlatform.Desktop, "ButtonOk", ["OpenWallet"], [] },
        { RunningPlatform.IPhonePlayer, "ButtonBack", ["stopAudio"], ["I ButtonManager: Tourch back button", "I Unsupported platform"] },
        { RunningPlatform.IPhonePlayer, "MyIcoin", [], ["I ButtonManager: Tourch back button", "I Unsupported platform"] },
        { RunningPlatform.IPhonePlayer, "ButtonOk", [], ["I Unsupported platform"] },
        { RunningPlatform.Other, "ButtonBack", ["stopAudio"], ["E Unsupported platform"] },
        { RunningPlatform.Other, "MyIcoin", [], ["E Unsupported platform"] },
        { RunningPlatform.Other, "ButtonOk", [], ["E Unsupported platform"] },
    };

    /// <summary>
    /// A row holds the platform, the tapped name, the bridge methods expected after the click, and
    /// the log lines as a level initial and a text. Only Android and Desktop reach the host's
    /// wallet and close calls; ButtonBack stops the audio on all four.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostRows))]
    public void Leaving_for_the_host_follows_the_platform(RunningPlatform platform, string name, string[] hostCalls, string[] lines)
    {
        var scene = new DispatchScene(platform: platform);
        scene.OutOfIcoin.OpenDialog();

        scene.Tap(name);
        // CloseGameView is only queued by the tap, so without this drain it would be missing from
        // the ButtonBack rows. OpenWallet is called at once.
        MainThreadQueue.Drain();

        Assert.True(FirebaseManager.gameStopped);
        // The click comes before the game stops; after it the host is asked only for what the row says.
        Assert.Equal(["playAudio", .. hostCalls], scene.Calls.Select(c => c.Method));
        // Lines that begin with '<' are left out of the comparison. The level shrinks to its first
        // letter, so an Info line becomes "I Unsupported platform".
        var written = scene.Platform.Log.Lines
            .Where(l => !l.Text.StartsWith('<'))
            .Select(l => l.Level.ToString()[0] + " " + l.Text);
        Assert.Equal(lines, written);
        // The host takes the view over the page that sent the user to the wallet.
        Assert.True(scene.OutOfIcoin.IsOpen());
    }

    [Fact]
    public void The_close_request_reaches_the_host_only_at_the_next_drain()
    {
        s.Tap("ButtonBack");
        Assert.DoesNotContain(s.Calls, c => c.Method == "CloseGameView");

        // A frame drains the main-thread queue, and the request goes out exactly once.
        s.Scene.Frame();

        Assert.Single(s.Calls, c => c.Method == "CloseGameView");
    }

    [Fact]
    public void The_balance_stops_the_shaking_cup_before_the_wallet()
    {
        // The stopAudio call below comes from stopping the cup: with the cup at rest, the host
        // table expects only the click and OpenWallet from the same button.
        s.Cup.isShaking = true;

        s.Tap("MyIcoin");

        Assert.False(s.Cup.isShaking);
        Assert.Equal(["playAudio", "stopAudio", "OpenWallet"], s.Calls.Select(c => c.Method));
    }

    // ---- taps outside the dialogs ----------------------------------------------------------------

    [Fact]
    public void A_tap_outside_closes_each_chain_dialog_and_the_piggy_bank_but_not_the_others()
    {
        s.Rule.Element.LocalPosition = new Vector3(120, 0, 0);
        s.Rule.OpenDialog();
        s.Setting.OpenDialog();
        s.Piggy.OpenDialog();
        s.OutOfIcoin.OpenDialog();
        var input = s.Scene.Stage.Input;

        // Inside the rules' rectangle, outside the others (they sit at the centre).
        input.PointerMoved(input.SceneToScreen(new Vector2(190, 0)));
        s.Manager("DialogBackground").CloseDialogOnClickOutside();

        // The rules stay open because the pointer is inside them. The out-of-icoin page stays open
        // although the pointer is outside it, since this method does not close it.
        Assert.Equal((true, false, false, false, false, false, true), s.Open);
        Assert.Empty(s.Platform.Log.Lines);
    }
}
