/*
 * Drives a whole session of the game against fake platform services, from the host's user JSON to
 * database subscriptions, function calls and button layout. A test builds a SessionScene,
 * sometimes around a FakePlatform it has set up first, gives the manager a user record and steps
 * frames by hand. Frames come first and the wait on Background.WhenIdle second, because a frame
 * starts the work that the wait lets finish. The assertions then read what the fakes recorded:
 * subscriptions with their removals, calls, log lines and scene errors.
 */
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;

namespace LiveDice.Game.Tests;

public sealed class SessionStartTests
{
    /// <summary>
    /// Expected Describe() texts for the user fb-100 with uid 4242, each giving a path, an optional
    /// query and the event kind. They are compared as a sequence, so a changed order fails just as
    /// a missing entry does.
    /// </summary>
    private static readonly string[] TwelveSubscriptions =
    [
        "livestream/roomGameScore/players/fb-100/PiggyBankInfo Value",
        "livestream/roomGameTopScore orderBy totalIcoin last 5 Value",
        "velto/users/fb-100/profileImageLink Value",
        "velto/users/fb-100/totalIcoin Value",
        "livestream/roomGameScore/history orderBy dateTime last 10 Value",
        "livestream/roomGame/state Value",
        "livestream/roomGame/state/isRelease Value",
        "livestream/roomGamePlayersHistory/fb-100 orderBy dateTime last 10 Value",
        "livestream/roomGameScore/players ChildChanged",
        "livestream/roomGameScore/players ChildAdded",
        "livestream/roomGameScore/players/fb-100 Value",
        "velto/logcat/4242/properties/sendLogcat Value",
    ];

    [Fact]
    public void Scene_start_makes_an_empty_user_and_takes_its_partners()
    {
        var scene = new SessionScene();
        var chips = new Toolkit.Element("Chips");
        scene.Stage.Root.AddChild(chips);
        // CoinThrow has to be in the stage before the first frame, since the manager is expected
        // to hold it once that frame has run.
        chips.AddComponent<CoinThrow>();

        scene.Frame();

        var manager = scene.Manager;
        Assert.NotNull(manager.myProfile);
        // The profile exists but has no facebookId, which is why the same frame leaves the
        // subscription list empty.
        Assert.Null(manager.myProfile!.facebookId);
        Assert.Same(scene.IcoinOnTable, manager.icoinOnTableController);
        Assert.Same(scene.Blinking, manager.blinkingController);
        Assert.NotNull(manager.coinThrow);
        Assert.NotNull(manager.databaseReference);
        Assert.NotNull(scene.Stage.Persistent.Find(MainThreadQueueRunner.ElementName));
        Assert.Empty(scene.Platform.Database.SessionSubscriptions);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Here the session element is built outside any stage and only later becomes the scene, so
    /// attaching must not depend on a stage being present.
    /// </summary>
    [Fact]
    public async Task A_session_attached_before_its_scene_reaches_a_stage_runs_the_same()
    {
        var platform = new FakePlatform();
        var stage = new Toolkit.Stage();
        var session = new Toolkit.Element("FirebaseManager");
        var manager = FirebaseManager.AttachTo(session, platform.Platform);
        // A second attach to the same element returns the manager already there instead of adding
        // another.
        Assert.Same(manager, FirebaseManager.AttachTo(session, platform.Platform));

        stage.ReloadScene(() => session);
        stage.Step(SessionScene.FrameSeconds);
        manager.ReceiveParameter(SessionScene.UserJson());
        stage.Step(SessionScene.FrameSeconds);
        await platform.Background.WhenIdle();

        Assert.NotNull(stage.Persistent.Find(MainThreadQueueRunner.ElementName));
        Assert.Equal(12, platform.Database.SessionSubscriptions.Count);
        // The test adds no IcoinOnTableController itself, so the single one found was put there by
        // the session, and it must be the one the manager refers to.
        Assert.Single(session.Components.OfType<IcoinOnTableController>());
        Assert.Same(session.GetComponent<IcoinOnTableController>(), manager.icoinOnTableController);
    }

    [Fact]
    public async Task ReceiveParameter_then_two_frames_subscribes_once_in_order_then_joins_and_reads_the_clock()
    {
        var scene = SessionScene.Started(SessionScene.UserJson());
        // One frame is enough to subscribe, as other tests here show; the second would expose a
        // repeated subscription, join or clock call.
        scene.Frame(2);
        await scene.Platform.Background.WhenIdle();

        Assert.Equal(TwelveSubscriptions, scene.Platform.Database.SessionSubscriptions.Select(s => s.Describe()));
        Assert.Equal(["g1-JoinGame", "g1-GetCurrentTime"], scene.Platform.Functions.Calls.Select(c => c.Name));
        Assert.Equal(1, scene.Platform.Backend.AuthenticationInitializations);
        Assert.False(scene.Platform.Application.FullScreen);
        Assert.True(scene.Manager.isInGame);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public async Task The_join_carries_the_whole_user_record_with_its_token_in_the_envelope()
    {
        var scene = SessionScene.Started(SessionScene.UserJson());
        scene.Frame();
        await scene.Platform.Background.WhenIdle();

        var join = Assert.Single(scene.Platform.Functions.CallsOf("g1-JoinGame"));
        // The call data is a dictionary with the one key "parameters", whose value is Base64 of
        // the JSON compared next.
        Assert.Equal(["parameters"], ((IDictionary<string, object?>)join.Data!).Keys);
        // The comparison is on exact text: null fields stay in the record, the Vietnamese letters
        // are not escaped, and the key order is fixed with isRoomGame last.
        Assert.Equal(
            """{"user":{"facebookId":"fb-100","firebaseToken":"tok-9f8e7d6c5b4a-secret","gender":1,"level":12,"message":null,"name":"Nguyễn Văn An","profileImageLink":"https://example.invalid/avatar/4242.png","role":null,"totalIcoin":1500,"uid":4242,"userId":"u-4242","username":null,"isRoomGame":false}}""",
            join.DecodedParameters);
        Assert.Null(Assert.Single(scene.Platform.Functions.CallsOf("g1-GetCurrentTime")).Data);

        // The logged copy is checked apart from the sent one. Cutting off the prefix leaves the
        // envelope as JSON, and decoding its "parameters" value shows the same kind of record with
        // firebaseToken blanked.
        var logged = Assert.Single(scene.Platform.Log.Texts, t => t.StartsWith("<Orvan_Info>: g1-JoinGame_parameters : ", StringComparison.Ordinal));
        var envelope = Newtonsoft.Json.Linq.JObject.Parse(logged["<Orvan_Info>: g1-JoinGame_parameters : ".Length..]);
        var shown = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String((string)envelope["parameters"]!));
        Assert.Contains("\"firebaseToken\":\"\"", shown);
    }

    /// <summary>
    /// Three frames are run so that a subscription made late would still be caught. With no
    /// facebookId, neither the join nor the clock call goes out.
    /// </summary>
    [Fact]
    public async Task A_user_without_facebookId_never_subscribes()
    {
        var scene = SessionScene.Started(SessionScene.UserJson(facebookId: null));
        scene.Frame(3);
        await scene.Platform.Background.WhenIdle();

        Assert.Empty(scene.Platform.Database.SessionSubscriptions);
        Assert.Empty(scene.Platform.Functions.Calls);
    }

    [Fact]
    public async Task An_uninitialised_backend_subscribes_after_its_dependency_check_on_the_main_thread()
    {
        var platform = new FakePlatform();
        platform.Backend.IsInitialized = false;
        // Holding the check keeps it pending until CompleteCheck, which lets the test look at the
        // state between asking and answering.
        platform.Backend.HoldCheck = true;
        var scene = SessionScene.Started(SessionScene.UserJson(), platform);

        scene.Frame();
        Assert.Equal(1, platform.Backend.DependencyChecks);
        Assert.Empty(platform.Database.SessionSubscriptions);

        // The check completes on a pool thread. The list is still empty straight afterwards and
        // fills only with the next frame, so the subscribing is handed over to the main thread
        // rather than run where the check ended.
        await Task.Run(platform.Backend.CompleteCheck);
        Assert.Empty(platform.Database.SessionSubscriptions);
        scene.Frame();
        await platform.Background.WhenIdle();

        Assert.Equal(12, platform.Database.SessionSubscriptions.Count);
        Assert.Equal(1, platform.Backend.AuthenticationInitializations);
        Assert.Equal(1, platform.Backend.DependencyChecks);
        Assert.Equal(2, platform.Functions.Calls.Count);
    }

    /// <summary>
    /// atStart selects which of the fake's two failure slots holds the exception. Both routes must
    /// end in the same single error line, with the exception's message in it and nothing escaping
    /// into scene.Errors.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_dependency_check_writes_its_error_line_and_does_not_subscribe(bool atStart)
    {
        var platform = new FakePlatform();
        platform.Backend.IsInitialized = false;
        var failure = new InvalidOperationException("play services missing");
        if (atStart)
        {
            platform.Backend.StartFailure = failure;
        }
        else
        {
            platform.Backend.CheckFailure = failure;
        }

        var scene = SessionScene.Started(SessionScene.UserJson(), platform);
        scene.Frame(2);

        Assert.StartsWith("Error_FirebaseApp.CheckAndFixDependenciesAsync: ", Assert.Single(platform.Log.Errors));
        Assert.Contains("play services missing", platform.Log.Errors[0]);
        Assert.Empty(platform.Database.SessionSubscriptions);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Subscribing_again_removes_each_older_handle_first()
    {
        var scene = SessionScene.Started(SessionScene.UserJson());
        scene.Frame();
        // Copied with ToList so that the second sign-in cannot add to the set being checked for
        // removal.
        var first = scene.Platform.Database.SessionSubscriptions.ToList();

        scene.Manager.SignInWithCustomToken();

        var all = scene.Platform.Database.SessionSubscriptions;
        // The fake keeps removed subscriptions in its list, so the total is 12 old plus 12 new,
        // while SessionActive holds just the 12 new ones.
        Assert.Equal(24, all.Count);
        Assert.All(first, s => Assert.True(s.IsRemoved));
        Assert.Equal(12, scene.Platform.Database.SessionActive.Count);
        // Older handles are removed in the order in which they were subscribed.
        Assert.Equal(first.Select(s => s.Describe()), scene.Platform.Database.SessionRemovalOrder.Select(s => s.Describe()));
    }

    /// <summary>
    /// In a room game the back button is hidden. Otherwise it is shown and the other three each
    /// move one place along: setting takes the 172.7 that guide has in a room game, guide takes
    /// 128.99 from history, and history goes to 84.99. The height stays at 247.6 in both layouts.
    /// </summary>
    [Theory]
    [InlineData(true, false, -174.7f, 172.7f, 128.99f)]
    [InlineData(false, true, 172.7f, 128.99f, 84.99f)]
    public void The_room_game_flag_chooses_the_button_layout(bool isRoomGame, bool backShown, float setting, float guide, float history)
    {
        var scene = SessionScene.Started(SessionScene.UserJson(isRoomGame: isRoomGame));

        Assert.Equal(backShown, scene.Button("ButtonBack").ShownSelf);
        Assert.Equal(new System.Numerics.Vector3(setting, 247.6f, 0), scene.Button("ButtonSetting").LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(guide, 247.6f, 0), scene.Button("ButtonGuide").LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(history, 247.6f, 0), scene.Button("ButtonHistory").LocalPosition);
    }

    /// <summary>
    /// A missing isRoomGame counts as false, unlike an explicit null, which
    /// Bad_host_json_writes_the_error_line_and_keeps_the_earlier_user expects to be refused.
    /// </summary>
    [Fact]
    public void Without_the_key_isRoomGame_the_layout_is_the_standalone_one()
    {
        var scene = SessionScene.Started("""{"facebookId":"fb-1"}""");
        Assert.True(scene.Button("ButtonBack").ShownSelf);
        Assert.Equal(84.99f, scene.Button("ButtonHistory").LocalPosition.X);
    }

    [Fact]
    public async Task A_scene_without_the_buttons_still_runs_the_session()
    {
        var scene = new SessionScene(withButtons: false);
        // A well-formed clock reply is supplied so that the empty error log asserted below tells
        // about the missing buttons. The record asks for the room layout, so the layout choice is
        // still exercised.
        scene.Platform.Functions.Answer("g1-GetCurrentTime", """{"status":"OK","currentTime":1}""");
        scene.Frame();
        scene.Manager.ReceiveParameter(SessionScene.UserJson(isRoomGame: true));
        scene.Frame();
        await scene.Platform.Background.WhenIdle();

        Assert.Equal(12, scene.Platform.Database.SessionSubscriptions.Count);
        Assert.Empty(scene.Platform.Log.Errors);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// The rows cover broken syntax, JSON that is not an object, null in a number or a flag, an id
    /// containing slashes, and no text at all. The id becomes part of database paths, where a slash
    /// would start a new segment.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"a text\"")]
    [InlineData("""{"facebookId":"fb-2","uid":null}""")]
    [InlineData("""{"facebookId":"fb-2","level":null}""")]
    [InlineData("""{"facebookId":"fb-2","totalIcoin":null}""")]
    [InlineData("""{"facebookId":"fb-2","isRoomGame":null}""")]
    [InlineData("""{"facebookId":"fb-2/../../velto"}""")]
    [InlineData(null)]
    public async Task Bad_host_json_writes_the_error_line_and_keeps_the_earlier_user(string? json)
    {
        var scene = SessionScene.Started(SessionScene.UserJson(isRoomGame: true));
        scene.Frame();
        var before = scene.Manager.myProfile;
        // Clearing the log here makes the single error line below belong to the bad record alone.
        scene.Platform.Log.Clear();

        scene.Manager.ReceiveParameter(json!);
        scene.Frame(2);
        await scene.Platform.Background.WhenIdle();

        Assert.Same(before, scene.Manager.myProfile);
        Assert.StartsWith("An error occurred in ReceiveParameter of FirebaseManager class: ", Assert.Single(scene.Platform.Log.Errors));
        Assert.Equal(12, scene.Platform.Database.SessionSubscriptions.Count);
        // The earlier user was in a room game, so the back button would appear if the refused
        // record had reached the layout; most rows carry no isRoomGame and would count as
        // standalone.
        Assert.False(scene.Button("ButtonBack").ShownSelf);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_Q_key_resumes_with_the_sample_user_from_the_development_setting()
    {
        var platform = new FakePlatform(sampleUserJson: SessionScene.UserJson(facebookId: "sample-1"));
        var scene = SessionScene.Started(platform: platform);

        // The key press is only recorded here; the manager acts on it during the next frame.
        platform.Keys.Press(GameKey.Q);
        scene.Frame();

        Assert.Equal("sample-1", scene.Manager.myProfile!.facebookId);
    }

    [Fact]
    public void Without_a_sample_user_the_Q_key_does_nothing()
    {
        var scene = SessionScene.Started();
        var before = scene.Manager.myProfile;

        scene.Platform.Keys.Press(GameKey.Q);
        scene.Frame();

        // Same checks the instance, so even a replacement profile with equal values would fail.
        Assert.Same(before, scene.Manager.myProfile);
        Assert.Empty(scene.Platform.Log.Lines);
    }

    /// <summary>
    /// The variable lookup and the file reader are passed in as functions, so the test touches
    /// neither the real environment nor the disk. An unset variable and a blank one both give null.
    /// The dictionary throws for any path it does not hold.
    /// </summary>
    [Fact]
    public void The_sample_user_setting_reads_the_file_named_by_the_variable()
    {
        var files = new Dictionary<string, string> { ["/tmp/user.json"] = "{\"facebookId\":\"x\"}" };
        Assert.Equal("{\"facebookId\":\"x\"}", SampleUserSetting.Read(v => v == "LIVEDICE_SAMPLE_USER" ? "/tmp/user.json" : null, p => files[p]));
        Assert.Null(SampleUserSetting.Read(_ => null, p => files[p]));
        Assert.Null(SampleUserSetting.Read(_ => "  ", p => files[p]));
    }

    [Fact]
    public void Database_events_reach_their_handler_on_the_next_drain_and_not_after_removal()
    {
        var scene = SessionScene.Started(SessionScene.UserJson());
        scene.Frame();

        // Pushing only queues the event: roomState stays null until the next frame drains the
        // queue and runs the handler.
        scene.Platform.Database.PushValue(Utils.PATH_ROOM_STATE, """{"status":"BETTING","gameId":"g1"}""");
        Assert.Null(scene.Manager.roomState);
        scene.Frame();
        Assert.Equal("g1", scene.Manager.roomState!.gameId);

        scene.Platform.Database.PushValue(Utils.PATH_ROOM_STATE, """{"status":"END","gameId":"g2"}""");
        // Unsubscribing comes after the push and before the frame, so the g2 event is already
        // waiting when its handle is removed. It must be dropped, leaving g1 in place.
        scene.Manager.UnsubscribeFirebaseEvents();
        scene.Frame();
        Assert.Equal("g1", scene.Manager.roomState!.gameId);
    }

    [Fact]
    public void Record_readers_used_by_the_session_refuse_nulls_in_numbers()
    {
        // ThrowsAny also accepts derived exception types, so the test fixes the refusal and not
        // the exact exception.
        Assert.ThrowsAny<Exception>(() => GameJson.Read<TimeResponse>("""{"currentTime":null}"""));
    }
}
