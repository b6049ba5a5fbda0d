/*
 * Checks when the session stops and starts again, and what a change of user clears. Disabling the
 * manager stops the game and enabling it resumes at a following step, but a close by the host
 * holds until ResumeGameView. When a different user arrives, with or without a close before, the
 * earlier user's chips, stakes, history and piggy bank must go before the new user plays. The
 * tests first fill the session with data of fb-100, then hand over fb-200 and look for leftovers.
 */
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

/// <summary>The session after a disable, and after another user takes the view.</summary>
public sealed class SessionFaultTests
{
    private readonly BettingScene scene = new(balance: 1500);

    private FirebaseManager Manager => scene.Manager;

    private string Text(string name) => scene.Stage.FindByName(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Disabled_and_enabled_again_the_session_follows_the_room_once_more()
    {
        Manager.Enabled = false;
        // gameStopped is static, so it is read through the type and shared by all managers in the
        // process, not kept per scene.
        Assert.True(FirebaseManager.gameStopped);
        Manager.Enabled = true;
        scene.Step();

        Assert.False(FirebaseManager.gameStopped);
        scene.State("BETTING", gameId: "after-enable");
        // The log line proves that the room's state is handled again, and the total below proves
        // the same for the gate stakes.
        Assert.Contains("<Orvan_Info>: STATUS: BETTING_GameId:after-enable", scene.Platform.Log.Texts);
        scene.Platform.Database.SetValue("livestream/roomGameGate/BIG/totalIcoin", "640");
        scene.Step();
        Assert.Equal("640", Text("TotalBetBig"));
    }

    [Fact]
    public void A_host_closed_view_stays_stopped_across_a_disable_until_its_resume()
    {
        Manager.OnCloseGameView(null);
        Manager.Enabled = false;
        Manager.Enabled = true;
        scene.Step();

        // Enabling alone must not undo the host's close: two separate reasons for stopping are
        // kept apart.
        Assert.True(FirebaseManager.gameStopped);
        Manager.ResumeGameView(SessionScene.UserJson());
        Assert.False(FirebaseManager.gameStopped);
    }

    /// <summary>
    /// Both entries must behave alike: the Q key, which takes its user from testJson, and a direct
    /// ResumeGameView.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Another_user_without_a_close_plays_at_the_next_frame_with_only_their_own_data(bool bySampleKey)
    {
        scene.State("BETTING", gameId: "round-1");
        scene.Bet(Utils.SMALL);
        scene.Platform.Database.SetValue("livestream/roomGameGate/SMALL/players/fb-100/icoinBetting", "10");
        scene.Platform.Database.SetValue("livestream/roomGameScore/players/fb-100/PiggyBankInfo", """{"bonusIcoinShow":50}""");
        scene.Step();
        Manager.gameHistories = [new Model.GameHistoryModel()];
        Manager.myPlayer = new Model.PlayerModel { facebookId = "fb-100" };
        // Remembers the join calls made so far, so that the later check counts just the one for
        // the new user.
        var joinsBefore = scene.Platform.Functions.CallsOf(Utils.g1JoinGame).Count;

        var other = SessionScene.UserJson(facebookId: "fb-200", uid: 7, totalIcoin: 300, name: "Lê Thị Cúc");
        if (bySampleKey)
        {
            Manager.testJson = other;
            scene.Platform.Keys.Press(Platform.GameKey.Q);
        }
        else
        {
            Manager.ResumeGameView(other);
        }

        scene.Step(2);
        // The exit and join calls finish in the background, so they are awaited before being
        // counted.
        await scene.Platform.Background.WhenIdle();

        Assert.Equal("fb-200", Manager.myProfile!.facebookId);
        Assert.False(FirebaseManager.gameStopped);
        Assert.Equal(300, Manager.myProfile.totalIcoin);
        Assert.Equal(300, Manager.totalIcoin);
        Assert.Equal("300", scene.Balance);
        Assert.Null(Manager.piggyBankInfo);
        Assert.Null(Manager.argfPiggyBank);
        Assert.Null(Manager.gameHistories);
        Assert.Null(Manager.myPlayer);
        Assert.Empty(scene.Chips);
        Assert.Equal("0", Text("MyBetSmall"));
        Assert.Contains(scene.Platform.Database.Active, s => s.Query.Path == "livestream/roomGameGate/SMALL/players/fb-200/icoinBetting");
        // The switch leaves the room once for the old user and joins once for the new one, though
        // nobody closed the view.
        Assert.Single(scene.Platform.Functions.CallsOf(Utils.g1ExitGame));
        Assert.Equal(joinsBefore + 1, scene.Platform.Functions.CallsOf(Utils.g1JoinGame).Count);
        Assert.True(Manager.isInGame);

        // The room goes on for the new user.
        scene.Platform.Database.SetValue("livestream/roomGameGate/BIG/totalIcoin", "880");
        scene.Step();
        Assert.Equal("880", Text("TotalBetBig"));
    }

    [Fact]
    public void A_resume_with_another_user_after_a_close_replays_none_of_the_previous_users_data()
    {
        scene.Platform.Database.SetValue("livestream/roomGameGate/TRIPLE/players/fb-100/icoinBetting", "500");
        scene.Platform.Database.SetValue("livestream/roomGameScore/players/fb-100/PiggyBankInfo", """{"bonusIcoinShow":50}""");
        scene.Step();
        Manager.OnCloseGameView(null);

        Manager.ResumeGameView(SessionScene.UserJson(facebookId: "fb-200", uid: 7, totalIcoin: 42));
        // Read straight after the resume, without a step: the kept stake of 500, which a resume by
        // the same user would show again, must not appear even briefly.
        Assert.Equal("0", Text("MyBetTriple"));
        Assert.Null(Manager.piggyBankInfo);
        Assert.Equal("42", scene.Balance);
    }
}
