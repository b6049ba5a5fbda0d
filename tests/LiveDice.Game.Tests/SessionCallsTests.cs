/*
 * Checks the session's calls to the cloud functions (clock, join and exit), its database
 * subscriptions, and the main-thread queue. The fake platform supplies answers, faults and a clock
 * and records what was called, while the scene's Frame moves the session on. Subscribing and
 * joining happen at a frame and finish in the background, so a test runs a frame and then waits
 * for the background to be idle before it checks. Closing the view sends the exit call and stops
 * the feeds; resuming joins again.
 */
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests;

public sealed class SessionCallsTests
{
    private readonly SessionScene scene;
    private readonly FakePlatform platform;

    public SessionCallsTests()
    {
        platform = new FakePlatform();
        // The answer is set before the session starts, so its first clock call already finds it.
        // The function runs when called, so the reported time is one second ahead of the fake
        // clock at that moment.
        platform.Functions.Answer("g1-GetCurrentTime", _ => $$"""{"status":"OK","currentTime":{{platform.Clock.UnixMilliseconds + 1000}}}""");
        scene = SessionScene.Started(SessionScene.UserJson(), platform);
    }

    private FirebaseManager Manager => scene.Manager;

    /// <summary>
    /// Brings the session to its normal running state. isInGame becomes true even when the join
    /// call fails, so the tests with a failing join can use this too.
    /// </summary>
    private async Task SubscribedAndJoined()
    {
        scene.Frame();
        await platform.Background.WhenIdle();
        Assert.True(Manager.isInGame);
    }

    [Fact]
    public async Task A_clock_answer_one_second_ahead_gives_an_offset_of_one_second()
    {
        await SubscribedAndJoined();

        // The offset is the server's time minus the local time, here +1000 ms.
        Assert.Equal(TimeSpan.FromSeconds(1), Manager.offsetTime);
        Assert.Contains(platform.Log.Texts, t => t.StartsWith("<Orvan_Warning>: g1-GetCurrentTime_response: \"{\\\"status\\\":\\\"OK\\\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a throw before any task exists, a task that fails later, an answer of null, a
    /// time that is no number, and an answer without a time. They must end the same way: one logged
    /// error and the old offset.
    /// </summary>
    [Theory]
    [InlineData("throws")]
    [InlineData("faults")]
    [InlineData("null answer")]
    [InlineData("not a time")]
    [InlineData("no time")]
    public async Task A_failed_clock_read_keeps_the_offset_and_logs_its_error(string how)
    {
        await SubscribedAndJoined();
        switch (how)
        {
            case "throws":
                platform.Functions.Throw("g1-GetCurrentTime", new FunctionsException("UNAVAILABLE", "no route"));
                break;
            case "faults":
                platform.Functions.Fail("g1-GetCurrentTime", new FunctionsException("DEADLINE_EXCEEDED", "timed out after 70 s"));
                break;
            case "null answer":
                // The cast selects the overload that takes a plain answer; a bare null could bind
                // to the one that takes a function.
                platform.Functions.Answer("g1-GetCurrentTime", (object?)null);
                break;
            case "no time":
                platform.Functions.Answer("g1-GetCurrentTime", "{\"status\":\"FAILED\"}");
                break;
            default:
                platform.Functions.Answer("g1-GetCurrentTime", "{\"currentTime\":\"soon\"}");
                break;
        }

        // The local clock moves on five minutes, yet the offset from the first good answer has to
        // stand.
        platform.Clock.Advance(TimeSpan.FromMinutes(5));
        Manager.CallGetCurrentTime();
        await platform.Background.WhenIdle();

        Assert.Equal(TimeSpan.FromSeconds(1), Manager.offsetTime);
        Assert.StartsWith("<Orvan_Error>: Error in g1-GetCurrentTime: ", Assert.Single(platform.Log.Errors));
        // The failure must end in the log and not reach the stage as an error of the frame.
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_failed_join_is_logged_the_session_goes_on_and_the_next_close_still_exits(bool synchronous)
    {
        var failure = new FunctionsException("INTERNAL", "join refused");
        if (synchronous)
        {
            platform.Functions.Throw("g1-JoinGame", failure);
        }
        else
        {
            platform.Functions.Fail("g1-JoinGame", failure);
        }

        await SubscribedAndJoined();

        var error = Assert.Single(platform.Log.Errors);
        Assert.StartsWith("<Orvan_Error>: Error in g1-JoinGame: LiveDice.Game.Platform.FunctionsException", error);
        // The clock call still gave its offset, so a failed join does not hold up the rest of the
        // start.
        Assert.Equal(TimeSpan.FromSeconds(1), Manager.offsetTime);

        // The session counts as joined in spite of the failure, so closing still sends the exit
        // call.
        Manager.OnCloseGameView("");
        await platform.Background.WhenIdle();
        Assert.Single(platform.Functions.CallsOf("g1-ExitGame"));
        Assert.False(Manager.isInGame);
    }

    [Fact]
    public async Task The_join_answer_is_logged_as_a_warning()
    {
        platform.Functions.Answer("g1-JoinGame", "{\"status\":\"OK\"}");
        await SubscribedAndJoined();

        // The answer is logged as a JSON string, with its inner quotes escaped.
        Assert.Contains("<Orvan_Warning>: g1-JoinGame_response: \"{\\\"status\\\":\\\"OK\\\"}\"", platform.Log.Texts);
    }

    [Fact]
    public async Task Two_joins_started_together_make_one_call()
    {
        // Real threads are needed here, so that the sixteen calls can truly meet inside
        // CallJoinGame.
        platform.Background.UseThreadPool = true;
        // The held answer keeps the first join pending while the other callers arrive.
        // CallJoinGame has to return without waiting for it, or WhenAll below would never finish.
        var held = platform.Functions.Hold("g1-JoinGame");
        var user = Manager.myProfile!;

        var starts = Enumerable.Range(0, 16).Select(_ => Task.Run(() => Manager.CallJoinGame(user))).ToArray();
        await Task.WhenAll(starts);
        held.SetResult(null);
        await platform.Background.WhenIdle();

        Assert.Single(platform.Functions.CallsOf("g1-JoinGame"));
    }

    [Fact]
    public async Task Close_twice_then_resume_makes_one_exit_call_and_keeps_the_first_round()
    {
        await SubscribedAndJoined();
        // Deferred work waits until RunDeferredAsync, so the first exit call is still outstanding
        // when the new round and the second close arrive.
        platform.Background.Defer = true;
        platform.Database.PushValue(Utils.PATH_ROOM_STATE, """{"status":"BETTING","gameId":"round-1"}""");
        scene.Frame();

        Manager.OnCloseGameView("");
        platform.Database.PushValue(Utils.PATH_ROOM_STATE, """{"status":"END","gameId":"round-2"}""");
        scene.Frame();
        Manager.OnCloseGameView("");
        await platform.Background.RunDeferredAsync();

        Assert.Single(platform.Functions.CallsOf("g1-ExitGame"));
        // The round is fixed at the first close. Neither the state for round-2 nor the second
        // close replaces it.
        Assert.Equal("round-1", Manager.gameId);
        Assert.True(FirebaseManager.gameStopped);
        Assert.True(scene.IcoinOnTable.gameStopped);
        Assert.True(Manager.isResumeGame);

        // Deferring ends before the resume, so that the new join can run; it is the second of the
        // two joins counted below.
        platform.Background.Defer = false;
        Manager.ResumeGameView(SessionScene.UserJson());
        await platform.Background.WhenIdle();

        Assert.Single(platform.Functions.CallsOf("g1-ExitGame"));
        Assert.Equal(2, platform.Functions.CallsOf("g1-JoinGame").Count);
        Assert.True(Manager.isInGame);
    }

    [Fact]
    public async Task Closing_while_not_joined_sends_no_exit_but_stops_the_feeds()
    {
        // No frame has run yet, so the session has neither subscribed nor joined and there is no
        // round to keep.
        Manager.OnCloseGameView("");
        await platform.Background.WhenIdle();

        Assert.Empty(platform.Functions.Calls);
        Assert.True(FirebaseManager.gameStopped);
        Assert.True(Manager.isResumeGame);
        Assert.Null(Manager.gameId);
    }

    [Fact]
    public async Task A_failed_exit_is_logged_and_leaves_the_user_out_of_the_game()
    {
        await SubscribedAndJoined();
        platform.Functions.Fail("g1-ExitGame", new FunctionsException("UNAVAILABLE", "gone"));

        Manager.OnCloseGameView("");
        await platform.Background.WhenIdle();

        Assert.StartsWith("<Orvan_Error>: Error in g1-ExitGame: ", Assert.Single(platform.Log.Errors));
        // The user counts as out although the exit call failed.
        Assert.False(Manager.isInGame);
    }

    [Fact]
    public async Task The_exit_answer_is_logged_as_text()
    {
        platform.Functions.Answer("g1-ExitGame", "bye");
        await SubscribedAndJoined();

        Manager.OnCloseGameView("");
        await platform.Background.WhenIdle();

        // A plain text answer is logged as it is, without quotes.
        Assert.Contains("<Orvan_Warning>: g1-ExitGame_response: bye", platform.Log.Texts);
    }

    [Fact]
    public async Task QuitApplication_ends_the_process_without_leaving_or_unsubscribing()
    {
        await SubscribedAndJoined();

        Manager.QuitApplication("");
        await platform.Background.WhenIdle();

        Assert.Equal(1, platform.Application.QuitCalls);
        Assert.Empty(platform.Functions.CallsOf("g1-ExitGame"));
        // The twelve subscriptions are still active, because quitting only asks the application to
        // end.
        Assert.Equal(12, platform.Database.SessionActive.Count);
    }

    [Fact]
    public async Task Unsubscribing_removes_the_handles_in_their_order_and_stops_the_session()
    {
        await SubscribedAndJoined();

        Manager.UnsubscribeFirebaseEvents();

        // The list is exact in content and order. A subscription that is added, dropped or moved
        // has to be changed here, and a new number also in the counts of 12 and 24 in the other
        // tests.
        Assert.Equal(
            [
                "livestream/roomGameTopScore orderBy totalIcoin last 5 Value",
                "velto/users/fb-100/profileImageLink Value",
                "velto/users/fb-100/totalIcoin Value",
                "livestream/roomGameScore/history orderBy dateTime last 10 Value",
                "livestream/roomGame/state Value",
                "livestream/roomGamePlayersHistory/fb-100 orderBy dateTime last 10 Value",
                "livestream/roomGameScore/players ChildChanged",
                "livestream/roomGameScore/players ChildAdded",
                "livestream/roomGameScore/players/fb-100 Value",
                "livestream/roomGameScore/players/fb-100/PiggyBankInfo Value",
                "livestream/roomGame/state/isRelease Value",
                "velto/logcat/4242/properties/sendLogcat Value",
            ],
            platform.Database.SessionRemovalOrder.Select(s => s.Describe()));
        Assert.Null(Manager.refHandleLogcatChanged);
        Assert.True(FirebaseManager.gameStopped);
        Assert.True(Manager.isFirstTime);
    }

    [Fact]
    public async Task Disabled_unsubscribes_and_enabled_again_subscribes_at_the_next_frame()
    {
        await SubscribedAndJoined();

        Manager.Enabled = false;
        Assert.Empty(platform.Database.SessionActive);

        Manager.Enabled = true;
        // Enabling alone subscribes nothing; that waits for the frame below.
        Assert.Empty(platform.Database.SessionActive);
        scene.Frame();

        Assert.Equal(12, platform.Database.SessionActive.Count);
        // SessionSubscriptions also counts those already removed: 12 from the first start and 12
        // from the second.
        Assert.Equal(24, platform.Database.SessionSubscriptions.Count);
    }

    [Fact]
    public async Task Destroying_the_session_element_or_quitting_the_stage_unsubscribes()
    {
        await SubscribedAndJoined();
        scene.Stage.Quit();
        Assert.Empty(platform.Database.SessionActive);

        // Quitting drops the subscriptions but leaves the session element in place, so the next
        // frame subscribes again. That gives Destroy something to remove.
        scene.Frame();
        Assert.Equal(12, platform.Database.SessionActive.Count);
        scene.Session.Destroy();
        scene.Frame();
        Assert.Empty(platform.Database.SessionActive);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public async Task A_change_of_user_on_resume_subscribes_for_the_new_user_at_the_next_frame()
    {
        await SubscribedAndJoined();
        Manager.OnCloseGameView("");
        await platform.Background.WhenIdle();

        Manager.ResumeGameView(SessionScene.UserJson(facebookId: "fb-200", uid: 7));
        // The old user's subscriptions go at once, while the new ones wait for the frame. The
        // paths checked below carry the new Facebook id and the new uid.
        Assert.Empty(platform.Database.SessionActive);
        scene.Frame();

        Assert.Contains(platform.Database.SessionActive, s => s.Query.Path == "livestream/roomGameScore/players/fb-200");
        Assert.Contains(platform.Database.SessionActive, s => s.Query.Path == "velto/logcat/7/properties/sendLogcat");
        Assert.Equal(12, platform.Database.SessionActive.Count);
    }

    [Fact]
    public void The_main_thread_queue_runner_keeps_the_frame_going_after_a_failing_action()
    {
        var ran = new List<int>();
        MainThreadQueue.Post(() => ran.Add(1));
        MainThreadQueue.Post(() => throw new InvalidOperationException("bad action"));
        MainThreadQueue.Post(() => ran.Add(2));

        // The failing action ends the queue's work for this frame. The third action is not lost:
        // it stays queued and runs in the next frame.
        scene.Frame();
        Assert.Equal([1], ran);
        Assert.StartsWith("Error in a main-thread action: System.InvalidOperationException: bad action", Assert.Single(platform.Log.Errors));

        scene.Frame();
        Assert.Equal([1, 2], ran);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_runner_is_installed_once_per_stage_and_survives_a_scene_reload()
    {
        var first = MainThreadQueueRunner.Initialize(scene.Stage);
        // A second call for the same stage returns the runner that is already there.
        Assert.Same(first, MainThreadQueueRunner.Initialize(scene.Stage));

        // The runner sits under the stage's persistent element, outside the scene that is
        // replaced, so it still works through the queue afterwards.
        scene.Stage.ReloadScene(() => new Element("Other"));
        var ran = 0;
        MainThreadQueue.Post(() => ran++);
        scene.Frame();

        // A second runner would show up in the child count below, and a missing one would leave
        // the action unrun.
        Assert.Equal(1, ran);
        Assert.Single(scene.Stage.Persistent.Children, e => e.Name == MainThreadQueueRunner.ElementName);
    }
}
