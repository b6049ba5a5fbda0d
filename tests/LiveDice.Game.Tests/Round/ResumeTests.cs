/*
 * Checks what ResumeGameView restores after OnCloseGameView has stopped the game. A test closes
 * the view during a chosen status, writes further room states that are stored but not played, then
 * resumes with a user JSON from the host. The game id then decides the path: the same round keeps
 * the balance held in the view, another round takes the host's. After that the last stored status
 * is acted on. Several tests set the manager's flags by hand between close and resume, because
 * those flags steer the outcome.
 */
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;

namespace LiveDice.Game.Tests.Round;

public sealed class ResumeTests
{
    private readonly RoundScene scene = new();

    private FirebaseManager Manager => scene.Manager;

    /// <summary>
    /// Starts the round at the present clock time, so its countdown is full when the view closes.
    /// The state must come before the close: State steps a frame, which lets the handler play the
    /// status and store the game id that resume later compares.
    /// </summary>
    private void CloseDuring(string status, string gameId = "round-1")
    {
        scene.State(status, startTime: scene.NowMs, gameId: gameId);
        Manager.OnCloseGameView("");
        scene.Step();
    }

    [Fact]
    public void Resuming_in_the_same_round_keeps_the_balance_the_view_showed_and_counts_on()
    {
        CloseDuring("BETTING");
        Manager.myProfile!.totalIcoin = 1290; // the round's bets were already taken off
        // The start lies 4 s back when written and State steps one 0.1 s frame more, so about 4.1
        // s of betting are gone at resume. The countdown must pick up at 10 instead of starting
        // over.
        scene.State("BETTING", startTime: scene.NowMs - 4_000, gameId: "round-1");
        // The one match is the write made before the close; the second BETTING arrived while the
        // game was stopped and must not be handled.
        Assert.Single(scene.Platform.Log.Texts, t => t.StartsWith("<Orvan_Info>: STATUS: BETTING", StringComparison.Ordinal));

        // 9999 is a decoy: within the same round the host's figure must lose to the 1290 in the
        // view.
        Manager.ResumeGameView(SessionScene.UserJson(totalIcoin: 9999));

        Assert.Equal(1290, Manager.myProfile.totalIcoin);
        Assert.Contains("<Orvan_Warning>: ResumeGameView_Cùng_Ván", scene.Platform.Log.Texts);
        Assert.DoesNotContain("<Orvan_Warning>: ResumeGameView_Khác_Ván", scene.Platform.Log.Texts);
        Assert.True(scene.Clock.Element.IsShown);
        Assert.Equal("10", scene.CountDown);
        Assert.True(Manager.canBetting);
        Assert.False(FirebaseManager.gameStopped);
        Assert.False(Manager.isResumeGame);
    }

    [Fact]
    public void Resuming_in_another_round_clears_the_table_takes_the_hosts_balance_and_acts_on_the_last_status()
    {
        CloseDuring("BETTING");
        scene.State("ENDBETTING", gameId: "round-2");
        scene.State("RESULTWAITING", gameId: "round-2");
        scene.State("RESULT", gameId: "round-2");
        scene.State("ENDBETTING", gameId: "round-3");
        // A handled ENDBETTING would have set the cup shaking. It rests although roomState has
        // moved on to round-3, so states are stored but not played while closed. Only the resume
        // below starts the shake.
        Assert.False(scene.Cup.isShaking);
        Assert.Equal("round-3", Manager.roomState!.gameId);

        Manager.ResumeGameView(SessionScene.UserJson(totalIcoin: 2000));

        Assert.Equal(2000, Manager.myProfile!.totalIcoin);
        Assert.Contains("<Orvan_Warning>: ResumeGameView_Khác_Ván", scene.Platform.Log.Texts);
        Assert.Contains("<Orvan_Info>: ResumeGameView_STATUS: ENDBETTING", scene.Platform.Log.Texts);
        Assert.False(scene.Clock.Element.IsShown);
        Assert.False(scene.Toast.Element.IsShown);
        Assert.True(scene.Cup.isShaking);
    }

    [Fact]
    public void Resuming_with_another_user_drops_the_old_subscriptions_and_takes_the_hosts_balance()
    {
        CloseDuring("BETTING");

        Manager.ResumeGameView(SessionScene.UserJson(facebookId: "fb-200", uid: 7, totalIcoin: 321));

        // Between the resume and the next frame nothing is subscribed. The new user's paths appear
        // only after the step below, so this check has to come before it.
        Assert.Empty(scene.Platform.Database.Active);
        Assert.Equal(321, Manager.myProfile!.totalIcoin);
        Assert.Equal("fb-200", Manager.myProfile.facebookId);
        scene.Step();
        Assert.Contains(scene.Platform.Database.Active, s => s.Query.Path == "livestream/roomGameScore/players/fb-200");
    }

    [Fact]
    public void The_remote_log_switch_is_applied_again_for_the_user_held_before()
    {
        CloseDuring("BETTING");
        Manager.isSendLogcat = false;

        // The JSON carries uid 7, yet the logger must end up with 4242, the uid already held, and
        // with sending switched off as isSendLogcat says.
        Manager.ResumeGameView(SessionScene.UserJson(uid: 7));

        Assert.Equal(4242, Logger.Uid);
        Assert.False(Logger.IsSendLog);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_end_at_resume_pays_out_only_when_its_flag_is_armed_and_leaves_the_balance(bool armed)
    {
        // The whole table: the payout is seen in the user's chip on the winning gate flying home.
        var table = new Betting.BettingScene(balance: 1500);
        var manager = table.Manager;
        table.State("BETTING", gameId: "round-1");
        var chip = table.Bet(Utils.BIG);
        manager.myPlayer = new Model.PlayerModel { facebookId = "fb-100" };
        table.State("RESULT", gameId: "round-1", gate: Utils.BIG);
        // The order matters: RESULT is played with the view open, while END arrives after the
        // close and is left for resume to act on. The flags are set after that write so that no
        // handler can change them first.
        manager.OnCloseGameView("");
        table.State("END", gameId: "round-1", gate: Utils.BIG);
        manager.isFirsEndStatus = armed;
        manager.isFirsNoneStatus = false;
        manager.isFirstLoad = false;
        manager.totalIcoin = 5;
        manager.canBetting = true;

        manager.ResumeGameView(SessionScene.UserJson(totalIcoin: 1800));

        // Armed or not, the flag ends up cleared and the NONE flag armed; only the flying chip
        // tells the two runs apart.
        Assert.Equal(armed, table.Coin.isReturnBlinkingMyAvatar);
        // Gives the chip time to reach home, where it is destroyed. Unarmed, it must still lie on
        // the gate after the same 1.1 s.
        table.Run(1.1f);
        Assert.Equal(armed, chip.IsDestroyed);
        Assert.False(manager.isFirsEndStatus);
        Assert.True(manager.isFirsNoneStatus);
        Assert.False(manager.canBetting);
        Assert.Equal(1, table.Platform.Application.UnloadCalls);
        // 1500 less the chip of 10 leaves 1490. Neither the host's 1800 nor the 5 in totalIcoin
        // may replace it, since the round is the same.
        Assert.Equal(1490, manager.myProfile!.totalIcoin);
    }

    [Fact]
    public void A_none_at_resume_shows_the_database_balance_and_disarms_itself_last()
    {
        CloseDuring("END");
        scene.State("NONE", gameId: "round-1");
        Manager.isFirsNoneStatus = true;
        // NONE is the status that copies totalIcoin into the profile, so 4100 must show up there.
        // It also arms the END flag again for the next round.
        Manager.totalIcoin = 4100;

        Manager.ResumeGameView(SessionScene.UserJson());

        Assert.Equal(4100, Manager.myProfile!.totalIcoin);
        Assert.False(Manager.isFirsNoneStatus);
        Assert.True(Manager.isFirsEndStatus);
    }

    [Fact]
    public void A_pause_at_resume_arms_both_one_shot_flags()
    {
        CloseDuring("END");
        scene.State("PAUSE", gameId: "round-1");
        Manager.isFirsEndStatus = false;
        Manager.isFirsNoneStatus = false;

        Manager.ResumeGameView(SessionScene.UserJson());

        Assert.True(Manager.isFirsEndStatus);
        Assert.True(Manager.isFirsNoneStatus);
    }

    [Fact]
    public void The_remembered_piggy_bank_is_read_again()
    {
        CloseDuring("BETTING");
        // The event is put straight into the field, without any database write, so the parsed
        // values can only come from resume reading the stored event.
        Manager.argfPiggyBank = new DatabaseEvent(new DataSnapshot("PiggyBankInfo", """{"bonusIcoinShow":40,"isReceiveReward":true,"reward":120}"""));

        Manager.ResumeGameView(SessionScene.UserJson());

        Assert.Equal(40, Manager.piggyBankInfo!.BonusIcoinShow);
        Assert.True(Manager.piggyBankInfo.IsReceiveReward);
    }

    [Fact]
    public void A_resume_without_a_close_only_joins_again()
    {
        scene.State("ENDBETTING");
        // Stops the shake that ENDBETTING began. If resume wrongly acted on the stored status
        // again, the cup would be shaking afterwards.
        scene.Cup.StopShake();

        Manager.ResumeGameView(SessionScene.UserJson(totalIcoin: 600));

        Assert.False(scene.Cup.isShaking);
        Assert.DoesNotContain(scene.Platform.Log.Texts, t => t.Contains("ResumeGameView_STATUS", StringComparison.Ordinal));
        Assert.Equal(600, Manager.myProfile!.totalIcoin);
    }

    /// <summary>
    /// With no room state there is no game id to compare, so the resume takes the path of another
    /// round, uses the host's 700 and must log no error.
    /// </summary>
    [Fact]
    public void A_resume_before_any_room_state_counts_as_another_round_and_acts_on_nothing()
    {
        var fresh = new RoundScene();
        fresh.Manager.OnCloseGameView("");

        fresh.Manager.ResumeGameView(SessionScene.UserJson(totalIcoin: 700));

        Assert.Equal(700, fresh.Manager.myProfile!.totalIcoin);
        Assert.Contains("<Orvan_Warning>: ResumeGameView_Khác_Ván", fresh.Platform.Log.Texts);
        Assert.Empty(fresh.Session.Errors);
        Assert.False(FirebaseManager.gameStopped);
    }

    [Fact]
    public void A_user_text_that_cannot_be_read_changes_nothing()
    {
        CloseDuring("BETTING");
        var before = Manager.myProfile;

        Manager.ResumeGameView("{not json");

        // Same object, not just equal values: the text has to be parsed before anything is
        // replaced. The view also stays closed, with isResumeGame and gameStopped still true.
        Assert.Same(before, Manager.myProfile);
        Assert.True(Manager.isResumeGame);
        Assert.True(FirebaseManager.gameStopped);
    }
}
