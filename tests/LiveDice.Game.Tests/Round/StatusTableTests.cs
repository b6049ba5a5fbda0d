/*
 * Sends room states to the game and checks what each status does to the table: toast, clock, cup,
 * lights, result, sounds, betting flags, chips and balance. The scene's State helper delivers a
 * status, and Step or Run then lets countdowns and routines play out. A round goes from NONE
 * through STARTBETTING, BETTING, ENDBETTING, RESULTWAITING, RESULT and TOP3 to END, and some
 * effects depend on what came before, such as a shake or an earlier END. The second class covers
 * chips, stakes and the shown balance on a betting scene.
 */
using System.Numerics;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;

namespace LiveDice.Game.Tests.Round;

public sealed class StatusTableTests
{
    private static readonly Vector3 Home = new(RoundLayout.CupHome, 0);
    private static readonly Vector3 Play = Home + new Vector3(0, -192.5f, 0);

    private readonly RoundScene scene = new();

    private FirebaseManager Manager => scene.Manager;

    /// <summary>
    /// Position and scale are compared exactly, as one value that fits into the tuple checks below.
    /// </summary>
    private bool CupAtRest => scene.CupAt == Home && scene.Cup.Element.Scale == new Vector3(0.45f);

    [Fact]
    public void One_whole_round_plays_on_the_table()
    {
        scene.State("NONE", gameId: "round-1");
        scene.State("STARTBETTING", gameId: "round-1");
        Assert.True(scene.Toast.Element.IsShown);
        Assert.Equal("Bắt đầu cược", scene.Toast.title!.Text);
        // The toast sits at 18 for the announcement and moves up to 213.5 once the countdown runs.
        Assert.Equal(18f, scene.Toast.Element.AnchoredPosition.Y);
        Assert.Equal(RoundLayout.BettingToastX, scene.Toast.Element.AnchoredPosition.X);
        Assert.False(Manager.canBetting);
        Assert.True(CupAtRest);

        // Taking the current time as the start gives the countdown its full length.
        var start = scene.NowMs;
        scene.State("BETTING", startTime: start, gameId: "round-1");
        Assert.True(Manager.canBetting);
        Assert.True(scene.Clock.Element.IsShown);
        Assert.Equal("Đang cược", scene.Toast.title.Text);
        Assert.Equal(213.5f, scene.Toast.Element.AnchoredPosition.Y);

        // No status arrives during this run: the countdown closes betting by itself, hides the
        // clock and leaves the toast up with a new title.
        scene.Run(15.2f);
        Assert.False(Manager.canBetting);
        Assert.Equal("Ngừng cược", scene.Toast.title.Text);
        Assert.True(scene.Toast.Element.IsShown);
        Assert.False(scene.Clock.Element.IsShown);

        // The dice faces are set while the lid is still closed, so they are already right when it
        // rises.
        scene.State("ENDBETTING", gameId: "round-1", gate: "SMALL", d1: 1, d2: 2, d3: 4);
        Assert.False(scene.Toast.Element.IsShown);
        Assert.True(scene.Cup.isShaking);
        Assert.Equal(Play.Y, scene.CupAt.Y);
        Assert.Equal(SpriteIds.Die(4), scene.Cup.diceResult3!.SpriteId);
        Assert.False(Manager.noShake);
        scene.Run(3);

        scene.State("RESULTWAITING", gameId: "round-1", gate: "SMALL", d1: 1, d2: 2, d3: 4);
        Assert.False(scene.Cup.isShaking);
        // The lid needs one second to rise and the result shows after that, so 1.2 seconds covers
        // both.
        scene.Run(1.2f);
        Assert.Equal(RoundLayout.LidClosedAt.Y + 70, scene.LidAt.Y, 3);
        Assert.True(scene.Result.Element.IsShown);
        Assert.Equal("Nhỏ", scene.Result.resultTitle!.Text);
        Assert.True(scene.Light("BlinkingSmall").isBlinking);
        Assert.False(scene.Light("BlinkingBig").isBlinking);

        // RESULT ends the blinking and leaves the light undrawn, but the result toast stays until
        // TOP3.
        scene.State("RESULT", gameId: "round-1", gate: "SMALL");
        Assert.False(scene.Light("BlinkingSmall").isBlinking);
        Assert.False(scene.Drawn("BlinkingSmall"));
        Assert.True(scene.Result.Element.IsShown);

        // TOP3 clears the result and puts the cup and its lid back, ready for the next round.
        scene.State("TOP3", gameId: "round-1", gate: "SMALL", top1: true);
        Assert.False(scene.Result.Element.IsShown);
        Assert.True(CupAtRest);
        Assert.Equal(RoundLayout.LidClosedAt, scene.LidAt);

        scene.State("END", gameId: "round-1");
        scene.State("NONE", gameId: "round-1");

        // The list is exact and in order: the start, four countdown sounds, the shake, its stop
        // when RESULTWAITING arrives, and the result. The later statuses add nothing.
        Assert.Equal(
            ["sound_start_betting", "sound_countdown", "sound_countdown", "sound_countdown", "sound_countdownting", "sound_shake_dice", "stop", "sound_show_result"],
            scene.Sounds);
        Assert.Contains("<Orvan_Info>: STATUS: RESULTWAITING_GameId:round-1", scene.Platform.Log.Texts);
        Assert.Empty(scene.Platform.Log.Errors);
        Assert.Empty(scene.Session.Errors);
    }

    /// <summary>
    /// The six statuses from STARTBETTING to TOP3 arm both flags. END acts only when its own flag
    /// is armed, then clears it and arms NONE's; NONE does the reverse. So END with (true, false)
    /// gives (false, true), while END with (false, false) changes nothing. PAUSE, an unknown status
    /// and the lower-case "end" leave both flags alone.
    /// </summary>
    [Theory]
    // status, flags before (END, NONE) -> flags after
    [InlineData("STARTBETTING", false, false, true, true)]
    [InlineData("BETTING", false, false, true, true)]
    [InlineData("ENDBETTING", false, false, true, true)]
    [InlineData("RESULTWAITING", false, false, true, true)]
    [InlineData("RESULT", false, false, true, true)]
    [InlineData("TOP3", false, false, true, true)]
    [InlineData("END", true, false, false, true)]
    [InlineData("END", false, false, false, false)]
    [InlineData("NONE", false, true, true, false)]
    [InlineData("NONE", false, false, false, false)]
    [InlineData("PAUSE", false, false, false, false)]
    [InlineData("PAUSE", true, true, true, true)]
    [InlineData("WAITING", false, false, false, false)]
    [InlineData("end", true, true, true, true)]
    public void Each_status_arms_the_one_shot_flags_of_end_and_none(string status, bool endBefore, bool noneBefore, bool endAfter, bool noneAfter)
    {
        // Both flags are set by hand so that a row does not depend on what the scene's setup left
        // in them.
        Manager.isFirsEndStatus = endBefore;
        Manager.isFirsNoneStatus = noneBefore;

        scene.State(status, startTime: scene.NowMs);

        Assert.Equal((endAfter, noneAfter), (Manager.isFirsEndStatus, Manager.isFirsNoneStatus));
    }

    [Theory]
    [InlineData("STARTBETTING", false)]
    [InlineData("BETTING", true)]
    [InlineData("ENDBETTING", false)]
    [InlineData("RESULTWAITING", false)]
    [InlineData("RESULT", false)]
    [InlineData("TOP3", false)]
    [InlineData("END", false)]
    [InlineData("NONE", false)]
    [InlineData("PAUSE", false)]
    [InlineData("Betting", true)]
    public void Only_betting_leaves_betting_open(string status, bool open)
    {
        // Betting is opened by hand and both lists are filled, so a closed flag or an empty list
        // afterwards can only come from the status.
        Manager.canBetting = true;
        Manager.expelledOtherPlayerItems = [1, 2];
        Manager.expelledTopPlayerItems = [3];

        // A start two seconds ago keeps the BETTING row inside its countdown, where betting is
        // still open.
        scene.State(status, startTime: scene.NowMs - 2_000);

        Assert.Equal(open, Manager.canBetting);
        // The rows that keep betting open also keep the lists. The mixed-case "Betting" leaves the
        // values set above as they were.
        var emptied = status is not ("BETTING" or "Betting");
        Assert.Equal(emptied, Manager.expelledOtherPlayerItems.Count == 0 && Manager.expelledTopPlayerItems.Count == 0);
    }

    [Fact]
    public void End_twice_pays_out_once()
    {
        // END copies the manager's total into the profile. The second END finds its flag cleared,
        // so 900 is not taken over and the profile stays at 2300.
        Manager.totalIcoin = 2300;
        scene.State("END");
        Assert.Equal(2300, Manager.myProfile!.totalIcoin);
        Assert.False(Manager.isFirstLoad);

        Manager.totalIcoin = 900;
        scene.State("END");

        Assert.Equal(2300, Manager.myProfile.totalIcoin);
    }

    [Fact]
    public void None_twice_resets_once()
    {
        Manager.totalIcoin = 1700;
        scene.State("NONE");
        Assert.Equal(1700, Manager.myProfile!.totalIcoin);

        Manager.totalIcoin = 100;
        // The first NONE closes betting as part of its reset. Opening it again by hand shows that
        // the second NONE skips the whole reset, not just the balance.
        Manager.canBetting = true;
        scene.State("NONE");

        Assert.Equal(1700, Manager.myProfile.totalIcoin);
        Assert.True(Manager.canBetting);
    }

    [Fact]
    public void A_view_opened_during_the_result_neither_opens_the_cup_nor_blinks_until_it_has_seen_a_shake()
    {
        // No ENDBETTING came before this, so the view has seen no shake. The run is longer than
        // the lid's rise, which shows that the opening is not merely late.
        scene.State("RESULTWAITING", gate: "BIG");
        scene.Run(1.5f);

        Assert.True(CupAtRest);
        Assert.Equal(RoundLayout.LidClosedAt, scene.LidAt);
        Assert.False(scene.Result.Element.IsShown);
        Assert.False(scene.Light("BlinkingBig").isBlinking);
        Assert.Empty(scene.Sounds);

        // ENDBETTING starts the shake that was missing, and from then on RESULTWAITING opens the
        // cup and lights the winning gate.
        scene.State("ENDBETTING", gameId: "round-2", gate: "TRIPLE", d1: 6, d2: 6, d3: 6);
        scene.Run(2);
        scene.State("RESULTWAITING", gameId: "round-2", gate: "TRIPLE", d1: 6, d2: 6, d3: 6);
        scene.Run(1.2f);

        Assert.True(scene.Result.Element.IsShown);
        Assert.Equal("Nhân ba", scene.Result.resultTitle!.Text);
        Assert.True(scene.Light("BlinkingTriple").isBlinking);
    }

    [Fact]
    public void A_result_for_an_unknown_gate_opens_the_cup_and_blinks_nothing()
    {
        // The gate only chooses the light to blink; the cup opens and the result shows without a
        // match.
        scene.State("ENDBETTING", gate: "");
        scene.State("RESULTWAITING", gate: "");
        scene.Run(1.2f);

        Assert.True(scene.Result.Element.IsShown);
        Assert.All(RoundSection.HighlightNames, name => Assert.False(scene.Light(name).isBlinking));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Betting_without_a_start_time_shows_no_countdown_and_leaves_betting_as_it_was(bool open)
    {
        // Running with both values shows that the status leaves the flag alone and does not force
        // it open or closed.
        Manager.canBetting = open;

        scene.State("BETTING", startTime: 0);

        Assert.False(scene.Toast.Element.IsShown);
        Assert.False(scene.Clock.Element.IsShown);
        Assert.Equal(open, Manager.canBetting);
    }

    [Fact]
    public void Betting_sent_again_with_the_same_start_counts_on_from_that_start()
    {
        // The start lies 10.5 seconds back, so after the 3 seconds below 13.5 have passed. Of the
        // 15 seconds 1.5 are left, which the clock shows as 1.
        var start = scene.NowMs - 10_500;
        scene.State("BETTING", startTime: start);
        scene.Run(3);
        Assert.Equal("1", scene.CountDown);

        // The same start must not begin a new countdown: the clock still reads 1 at once, and no
        // countdown sound is repeated in the list below.
        scene.State("BETTING", startTime: start);
        Assert.Equal("1", scene.CountDown);
        Assert.True(scene.Toast.Element.IsShown);
        scene.Run(3);

        Assert.Equal(["sound_countdown", "sound_countdown", "sound_countdown", "sound_countdownting"], scene.Sounds);
        Assert.Equal("Ngừng cược", scene.Toast.title!.Text);
    }

    [Fact]
    public void Pause_closes_betting_and_the_next_status_carries_on()
    {
        scene.State("BETTING", startTime: scene.NowMs);
        scene.State("PAUSE");
        // PAUSE closes betting but leaves the toast and the clock on the table, so the next status
        // finds them open.
        Assert.False(Manager.canBetting);
        Assert.True(scene.Clock.Element.IsShown);

        scene.State("STARTBETTING", gameId: "round-2");

        Assert.Equal("Bắt đầu cược", scene.Toast.title!.Text);
        Assert.Equal(18f, scene.Toast.Element.AnchoredPosition.Y);
        // The betting toast was still open, so the round's start is not announced again.
        Assert.DoesNotContain("sound_start_betting", scene.Sounds);
    }

    [Fact]
    public void The_start_sound_plays_only_when_the_toast_was_closed()
    {
        scene.State("STARTBETTING");
        // The first STARTBETTING left the toast open, so this one makes no sound.
        scene.State("STARTBETTING");

        Assert.Equal(["sound_start_betting"], scene.Sounds);
    }

    [Fact]
    public void Resources_are_released_at_the_end_of_betting_only_after_the_first_payout()
    {
        scene.State("ENDBETTING");
        Assert.Equal(0, scene.Platform.Application.UnloadCalls);

        // The first END is what makes the difference: ENDBETTING releases nothing before it and
        // makes one release call after it.
        scene.State("END");
        scene.State("ENDBETTING", gameId: "round-2");

        Assert.Equal(1, scene.Platform.Application.UnloadCalls);
    }

    [Fact]
    public void While_the_view_is_closed_the_state_is_kept_and_nothing_else_happens()
    {
        scene.State("BETTING", startTime: scene.NowMs);
        // The flag is static, so it belongs to the class and not to this scene's manager. The log
        // is cleared so that the last check sees only what the next event writes.
        FirebaseManager.gameStopped = true;
        scene.Platform.Log.Clear();

        scene.State("ENDBETTING", gameId: "round-9");

        // The state is stored even while stopped, but its effects are skipped: the cup does not
        // shake, and betting stays open although ENDBETTING would close it.
        Assert.Equal("round-9", Manager.roomState!.gameId);
        Assert.False(scene.Cup.isShaking);
        Assert.True(Manager.canBetting);
        Assert.Empty(scene.Platform.Log.Texts);
    }

    /// <summary>
    /// The three cases are a database error, an event without data, and JSON whose dice1 is text
    /// where a number is needed. That JSON says END, so acting on any part of it would close
    /// betting.
    /// </summary>
    [Theory]
    [InlineData("error")]
    [InlineData("null")]
    [InlineData("{\"status\":\"END\",\"dice1\":\"six\"}")]
    public void An_event_that_holds_no_readable_state_changes_nothing(string what)
    {
        scene.State("BETTING", startTime: scene.NowMs, gameId: "round-1");
        var before = Manager.roomState;

        if (what == "error")
        {
            // The error goes in through the fake database, while the other two cases hand the
            // event straight to the handler.
            scene.Platform.Database.PushError(Utils.PATH_ROOM_STATE, DatabaseEventKind.Value);
        }
        else
        {
            Manager.HandleStatusBetTableChanged(null, RoundScene.Event(what == "null" ? null : what));
        }

        scene.Step();
        // Same compares the reference: the manager must keep the very object it had, not an equal
        // copy.
        Assert.Same(before, Manager.roomState);
        Assert.True(Manager.canBetting);
    }

    /// <summary>
    /// PAUSE and an unknown status leave the whole table as it is. ENDBETTING asks for no sound
    /// because the cup is shaking already, and it leaves the old result and light up. "stop" marks
    /// the rows that end the shake. RESULTWAITING and RESULT leave the cup at its play position;
    /// the other rows that stop it also bring it home.
    /// </summary>
    [Theory]
    // status: betting toast open, clock shown, cup shaking, cup at rest, result toast shown, BIG blinking, sounds
    [InlineData("STARTBETTING", true, true, false, true, false, false, "stop")]
    [InlineData("BETTING", true, true, false, true, false, false, "stop")]
    [InlineData("ENDBETTING", false, false, true, false, true, true, "")]
    [InlineData("RESULTWAITING", false, false, false, false, true, true, "stop")]
    [InlineData("RESULT", false, false, false, false, true, false, "stop")]
    [InlineData("TOP3", false, false, false, true, false, false, "stop")]
    [InlineData("END", false, false, false, true, false, false, "stop")]
    [InlineData("NONE", false, false, false, true, false, false, "stop")]
    [InlineData("PAUSE", true, true, true, false, true, true, "")]
    [InlineData("SOMETHING", true, true, true, false, true, true, "")]
    public void What_each_status_does_to_a_table_in_the_middle_of_a_round(
        string status, bool toastOpen, bool clockShown, bool shaking, bool atRest, bool resultShown, bool blinking, string sounds)
    {
        // Mid-round: the toast counting, the cup shaking, the result and the winning gate still up.
        scene.Toast.ShowToast();
        scene.Clock.ShowClock(scene.NowMs - 5_000);
        scene.Cup.Shake();
        scene.Result.ShowResultDice(new Model.RoomStateModel { dice1 = 6, dice2 = 6, dice3 = 1, gate = "BIG" });
        Manager.blinkingController!.StartBlinking(0.3f, 0, 0);
        scene.Step();
        // Clearing here drops the shake's own sound, so NewSounds holds only what the status asked
        // for.
        scene.ClearSounds();

        // Three seconds into the countdown is early enough for the BETTING row to keep its clock.
        scene.State(status, startTime: scene.NowMs - 3_000);

        // Comparing tuples puts all six values into one failure message.
        Assert.Equal(
            (toastOpen, clockShown, shaking, atRest, resultShown, blinking),
            (scene.Toast.IsOpen(), scene.Clock.Element.IsShown, scene.Cup.isShaking, CupAtRest, scene.Result.Element.IsShown, scene.Light("BlinkingBig").isBlinking));
        // Splitting an empty string would give one empty entry, not an empty list, so that case is
        // handled apart.
        Assert.Equal(sounds.Length == 0 ? [] : sounds.Split(' '), scene.NewSounds);
    }
}

/// <summary>What each status does to the betting table: the chips, the six stakes and the shown balance.</summary>
public sealed class StatusTableOnTheBettingTableTests
{
    /// <summary>
    /// The ledger entry written in the test starts at the same 1500.
    /// </summary>
    private readonly Betting.BettingScene scene = new(balance: 1500);

    /// <summary>
    /// This reads the user's own stake on BIG, while Total below reads what everybody has put on
    /// SMALL.
    /// </summary>
    private string Stake => scene.Stage.FindByName("MyBetBig")!.GetComponent<Toolkit.Label>()!.Text;

    private string Total => scene.Stage.FindByName("TotalBetSmall")!.GetComponent<Toolkit.Label>()!.Text;

    /// <summary>
    /// With "again" the status was already sent once in this round, so END and NONE have used up
    /// their flags and change nothing. NONE clears chips, stakes and balance together; END leaves
    /// the chips lying, and STARTBETTING and PAUSE clear only the chips.
    /// </summary>
    [Theory]
    [InlineData("STARTBETTING", false, true, false, false)]
    [InlineData("BETTING", false, false, false, false)]
    [InlineData("ENDBETTING", false, false, false, false)]
    [InlineData("RESULTWAITING", false, false, false, false)]
    [InlineData("RESULT", false, false, false, false)]
    [InlineData("TOP3", false, false, false, false)]
    [InlineData("END", false, false, true, true)]
    [InlineData("END", true, false, false, false)]
    [InlineData("NONE", false, true, true, true)]
    [InlineData("NONE", true, false, false, false)]
    [InlineData("PAUSE", false, true, false, false)]
    public void Each_status_clears_the_chips_resets_the_stakes_and_shows_the_ledger_balance_as_its_row_says(
        string status, bool again, bool clearsChips, bool resetsStakes, bool showsBalance)
    {
        scene.Platform.Database.SetValue("velto/users/fb-100/totalIcoin", "1500");
        scene.State("BETTING", gameId: "round-1");
        if (again)
        {
            scene.State(status, gameId: "round-1");
        }

        // One chip comes from the user and one from another player, which makes the two counted
        // below. The user's bet of 10 takes 1500 down to 1490.
        scene.Bet(Utils.BIG);
        scene.Throw(Utils.SMALL, 50, 1, facebookId: "bot-01");
        scene.Platform.Database.SetValue("livestream/roomGameGate/BIG/players/fb-100/icoinBetting", "10");
        scene.Platform.Database.SetValue("livestream/roomGameGate/SMALL/totalIcoin", "50");
        scene.Platform.Database.SetValue("velto/users/fb-100/totalIcoin", "2222");
        scene.Step();
        // 1490 is shown as 1.4K, cut off and not rounded. The ledger already says 2222, but the
        // shown balance must not follow until END or NONE takes it over.
        Assert.Equal("1.4K", scene.Balance);

        scene.State(status, gameId: "round-1");

        Assert.Equal(clearsChips ? 0 : 2, scene.Chips.Count);
        Assert.Equal(resetsStakes ? ("0", "0") : ("10", "50"), (Stake, Total));
        Assert.Equal(showsBalance ? "2.2K" : "1.4K", scene.Balance);
        Assert.Equal(showsBalance ? 2222 : 1490, scene.Manager.myProfile!.totalIcoin);
    }
}
