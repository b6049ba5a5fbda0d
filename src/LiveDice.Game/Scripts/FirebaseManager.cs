using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The session controller: it holds the session's state and drives everything that comes from the host
/// and from the backend. This file is its life from scene start to quit; the round's statuses and the
/// feeds are handled in the other parts of the class.
/// </summary>
public sealed partial class FirebaseManager : Behaviour
{
    public const string ButtonBackName = "ButtonBack";
    public const string ButtonSettingName = "ButtonSetting";
    public const string ButtonGuideName = "ButtonGuide";
    public const string ButtonHistoryName = "ButtonHistory";

    /// <summary>The view is closed or unsubscribed: feeds, bets and sounds are off. One for the whole program.</summary>
    public static volatile bool gameStopped;

    public CoinThrow? coinThrow;
    public DatabaseReference? databaseReference;

    public IDatabaseSubscription? refHandlePiggyBank;
    public IDatabaseSubscription? refHandlePlayerValue;
    public IDatabaseSubscription? refHandleValueMyProfileImageChanged;
    public IDatabaseSubscription? refHandleValueMyProfileTotalIcoinChanged;
    public IDatabaseSubscription? refHandleValueHistoryChanged;
    public IDatabaseSubscription? refHandleStatusBetTableChanged;
    public IDatabaseSubscription? refHandleIsReleaseStatusChanged;
    public IDatabaseSubscription? refHandleMyHistoryChanged;
    public IDatabaseSubscription? refHandleOtherPlayerChildChangedValue;
    public IDatabaseSubscription? refHandleOtherPlayerChildAddedValue;
    public IDatabaseSubscription? refHandleMyPlayerChanged;
    public IDatabaseSubscription? refHandleLogcatChanged;

    public IFunctionsClient? functions;
    public UserModel? myProfile;

    /// <summary>Replaced whole by each state event, read from background tasks: never changed in place.</summary>
    public volatile RoomStateModel? roomState;

    public PiggyBankInfoModel? piggyBankInfo;
    public ShakerCup? shakerCup;
    public List<long> expelledTopPlayerItems = [];
    public List<long> expelledOtherPlayerItems = [];
    public List<HistoryModel>? historyList;
    public List<GameHistoryModel>? gameHistories;

    /// <summary>Replaced whole by each top-five event, read from background tasks: never changed in place.</summary>
    public volatile List<PlayerModel> listTop5Player = [];

    public DialogRoomHistory? dialogRoomHistory;
    public DialogGameHistory? dialogGameHistory;
    public DialogTop3? dialogTop3;
    public DialogTop5? dialogTop5;
    public ResultTableController? resultTable;
    public DialogPiggyBank? dialogPiggyBank;
    public LuckyCatController? luckyCat;
    public OtherPlayerController? otherPlayerController;
    public DialogMaintenance? dialogMaintenance;
    public IcoinOnTableController? icoinOnTableController;
    public bool canBetting;
    public BlinkingController? blinkingController;
    public ToastResultController? toastResult;
    public ToastBettingController? toastBetting;
    public ClockTimeController? clockTime;
    public PlayerModel? myPlayer;
    public bool isFirstTime = true;
    public bool isFirstTimeLoadTop5 = true;
    public bool isResumeGame;
    public bool isSendLogcat;
    public string? gameId;
    public Routine? refundCoroutine;
    public ToastResultPlayerBettingController? toastResultPlayerBettingController;
    public DatabaseEvent? argfTop5;
    public DatabaseEvent? argfPiggyBank;
    public DatabaseEvent? argfRoomHistory;
    public int totalIcoin;

    /// <summary>
    /// The host's balance while the seat still shows it untouched and no ledger balance has come in yet;
    /// null afterwards.
    /// </summary>
    private int? hostBalanceShown;

    /// <summary>The development sample user record (the Q key), from the platform's development setting.</summary>
    public string? testJson;

    /// <summary>The backend has answered a join of this run (read by the loading panel).</summary>
    public volatile bool hasJoinAnswer;

    /// <summary>The last join failed (no backend, refused); cleared by the next answer.</summary>
    public volatile bool joinFailed;

    private int inGame;
    private long offsetTicks;
    private bool destroyed;
    private GamePlatform? platform;

    /// <summary>The user has joined and not yet left. Its test-and-set at the join and test-and-clear at the exit are atomic.</summary>
    public bool isInGame
    {
        get => Volatile.Read(ref inGame) != 0;
        set => Volatile.Write(ref inGame, value ? 1 : 0);
    }

    /// <summary>The backend's clock minus the device's clock, stored and read as one 64-bit value.</summary>
    public TimeSpan offsetTime
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
        set => Interlocked.Exchange(ref offsetTicks, value.Ticks);
    }

    private GamePlatform Platform => platform ??= GamePlatform.Current;

    /// <summary>
    /// The scene builder's seam: installs <paramref name="platform"/> for the game, then puts the gate-totals
    /// controller, the gate blinking controller and the session controller on <paramref name="sessionElement"/>
    /// (the element whose direct children are the corner buttons), reusing any already there.
    /// </summary>
    public static FirebaseManager AttachTo(Element sessionElement, GamePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(sessionElement);
        GamePlatform.Install(platform);
        if (sessionElement.GetComponent<IcoinOnTableController>() is null)
        {
            sessionElement.AddComponent<IcoinOnTableController>();
        }

        if (sessionElement.GetComponent<BlinkingController>() is null)
        {
            sessionElement.AddComponent<BlinkingController>();
        }

        return sessionElement.GetComponent<FirebaseManager>() ?? sessionElement.AddComponent<FirebaseManager>();
    }

    public List<HistoryModel>? GetHistoryModels() => historyList;

    public List<GameHistoryModel>? GetListGameHistory() => gameHistories;

    public bool IsGameStopped() => gameStopped;

    // ---- host messages ----------------------------------------------------------------------------

    /// <summary>The host hands over the user (a user record's JSON) when it opens the view.</summary>
    public void ReceiveParameter(string user)
    {
        try
        {
            Platform.Application.FullScreen = false;
            myProfile = UserModel.FromJson(user);

            // Until the ledger's balance arrives, the host's is the best known: a first NONE or END before it
            // would otherwise show 0 and refuse every bet of the round.
            totalIcoin = myProfile.totalIcoin;
            hostBalanceShown = myProfile.totalIcoin;
            SetRoomGameView();
            isFirstTime = true;
            gameStopped = false;
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred in ReceiveParameter of FirebaseManager class: " + e);
        }
    }

    /// <summary>The host closed or hid the view (the back and wallet buttons send it too). The argument is not read.</summary>
    public void OnCloseGameView(string? user)
    {
        var state = roomState;
        if (!isResumeGame && state is not null)
        {
            gameId = state.gameId;
        }

        if (isInGame)
        {
            if (dialogPiggyBank is not null)
            {
                dialogPiggyBank.CloseDialog();
            }

            CallExitGame();
        }

        isResumeGame = true;
        gameStopped = true;
        if (icoinOnTableController is not null)
        {
            icoinOnTableController.gameStopped = true;
        }
    }

    /// <summary>The host ends the game: the process ends at once, without unsubscribing or leaving.</summary>
    public void QuitApplication(string? user) => Platform.Application.Quit();

    // ---- layout -----------------------------------------------------------------------------------

    /// <summary>Places the corner buttons for a game inside a live room or on its own.</summary>
    public void SetRoomGameView()
    {
        if (dialogPiggyBank is not null)
        {
            dialogPiggyBank.CloseDialog();
        }

        var inRoom = myProfile?.isRoomGame ?? false;
        var self = Element;
        self.Find(ButtonBackName)?.SetShown(!inRoom);
        Place(self.Find(ButtonSettingName), inRoom ? -174.7f : 172.7f);
        Place(self.Find(ButtonGuideName), inRoom ? 172.7f : 128.99f);
        Place(self.Find(ButtonHistoryName), inRoom ? 128.99f : 84.99f);
    }

    private static void Place(Element? button, float x)
    {
        if (button is not null)
        {
            button.LocalPosition = new System.Numerics.Vector3(x, 247.6f, 0f);
        }
    }

    // ---- subscriptions ----------------------------------------------------------------------------

    /// <summary>Follows the session's twelve database locations, shows the balance and avatar, and joins.</summary>
    public void SignInWithCustomToken()
    {
        var root = databaseReference ?? throw new InvalidOperationException("The database root is not set.");
        var profile = myProfile ?? throw new InvalidOperationException("There is no user.");
        var facebookId = profile.facebookId ?? "";
        var players = root.Child(Utils.PATH_ROOM_PLAYERS);

        Renew(ref refHandlePiggyBank, () => root.Child(Utils.FillPath(Utils.PATH_PIGGYBANK_INFO, facebookId)).SubscribeValue(HandlePiggyBankValue));
        Renew(ref refHandlePlayerValue, () => root.Child(Utils.PATH_ROOM_TOP_SCORE).OrderByChild("totalIcoin").LimitToLast(5).SubscribeValue(HandlePlayerValue));
        Renew(ref refHandleValueMyProfileImageChanged, () => root.Child(Utils.FillPath(Utils.PATH_PROFILE_IMAGE, facebookId)).SubscribeValue(HandleValueMyProfileImageChanged));
        Renew(ref refHandleValueMyProfileTotalIcoinChanged, () => root.Child(Utils.FillPath(Utils.PATH_TOTAL_ICOIN, facebookId)).SubscribeValue(HandleValueMyProfileTotalIcoinChanged));
        Renew(ref refHandleValueHistoryChanged, () => root.Child(Utils.PATH_ROOM_HISTORY).OrderByChild("dateTime").LimitToLast(10).SubscribeValue(HandleValueHistoryChanged));
        Renew(ref refHandleStatusBetTableChanged, () => root.Child(Utils.PATH_ROOM_STATE).SubscribeValue(HandleStatusBetTableChanged));
        Renew(ref refHandleIsReleaseStatusChanged, () => root.Child(Utils.PATH_ROOM_IS_RELEASE).SubscribeValue(HandleIsReleaseStatusValue));
        Renew(ref refHandleMyHistoryChanged, () => root.Child(Utils.PATH_MY_HISTORY_BETTING + facebookId).OrderByChild("dateTime").LimitToLast(10).SubscribeValue(HandleMyHistoryChanged));
        Renew(ref refHandleOtherPlayerChildChangedValue, () => players.SubscribeChildChanged(HandleOtherPlayerChildChangedValue));
        Renew(ref refHandleOtherPlayerChildAddedValue, () => players.SubscribeChildAdded(HandleOtherPlayerChildAddedValue));
        Renew(ref refHandleMyPlayerChanged, () => root.Child(Utils.PATH_ROOM_PLAYERS + "/" + facebookId).SubscribeValue(HandleMyPlayerChanged));
        Renew(ref refHandleLogcatChanged, () => root.Child(Utils.FillPath(Utils.LOGCAT, uid: profile.uid)).SubscribeValue(HandleLogcatChanged));

        // Subscribing anew (after a disable, or for another user) starts the session again, unless the host
        // has the view closed: then its resume does that.
        if (!isResumeGame)
        {
            gameStopped = false;
        }

        MyProfileController.UpdateMyTotalIcoin(profile.totalIcoin);
        MyProfileController.UpdateMyAvatar(profile.profileImageLink);
        if (icoinOnTableController is not null)
        {
            icoinOnTableController.RegisterFirebaseDatabase(facebookId);
        }

        CallJoinGame(profile);
        CallGetCurrentTime();
    }

    /// <summary>Ends every subscription; the next frame subscribes again while the user has a facebookId.</summary>
    public void UnsubscribeFirebaseEvents()
    {
        isFirstTime = true;
        gameStopped = true;
        if (databaseReference is not null)
        {
            Drop(ref refHandlePlayerValue);
            Drop(ref refHandleValueMyProfileImageChanged);
            Drop(ref refHandleValueMyProfileTotalIcoinChanged);
            Drop(ref refHandleValueHistoryChanged);
            Drop(ref refHandleStatusBetTableChanged);
            Drop(ref refHandleMyHistoryChanged);
            Drop(ref refHandleOtherPlayerChildChangedValue);
            Drop(ref refHandleOtherPlayerChildAddedValue);
            Drop(ref refHandleMyPlayerChanged);
            Drop(ref refHandlePiggyBank);
            Drop(ref refHandleIsReleaseStatusChanged);
            Drop(ref refHandleLogcatChanged);
        }

        if (icoinOnTableController is not null)
        {
            icoinOnTableController.UnsubscribeFirebaseEvents();
        }
    }

    private static void Renew(ref IDatabaseSubscription? handle, Func<IDatabaseSubscription> subscribe)
    {
        Drop(ref handle);
        handle = subscribe();
    }

    private static void Drop(ref IDatabaseSubscription? handle)
    {
        var old = handle;
        handle = null;
        old?.Remove();
    }

    // ---- callable calls ---------------------------------------------------------------------------

    /// <summary>Joins in the background, unless already in the game (two joins started together make one call).</summary>
    public void CallJoinGame(UserModel user)
    {
        Platform.Background.Run(async () =>
        {
            try
            {
                if (Interlocked.CompareExchange(ref inGame, 1, 0) != 0)
                {
                    return;
                }

                await JoinGame(user).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Logger.Log(LogType.E, "Error in JoinGame: " + SecretMask.Apply(e.ToString(), user?.firebaseToken));
            }
        });
    }

    /// <summary>Calls "g1-JoinGame" with the user record; the sign-in token travels in the call, never into a log.</summary>
    public async Task JoinGame(UserModel user)
    {
        isInGame = true;
        string? encoded = null;
        try
        {
            encoded = Utils.EncodeParams(GameJson.Write(new Dictionary<string, object?> { ["user"] = user }));
            var parameters = new Dictionary<string, object?> { ["parameters"] = encoded };

            var shown = user.Copy();
            shown.firebaseToken = "";
            var shownParameters = new Dictionary<string, object?>
            {
                ["parameters"] = Utils.EncodeParams(GameJson.Write(new Dictionary<string, object?> { ["user"] = shown })),
            };
            Logger.Log(LogType.I, Utils.g1JoinGame + "_parameters : " + GameJson.Write(shownParameters));

            var answer = await Functions.CallAsync(Utils.g1JoinGame, parameters).ConfigureAwait(false);
            Logger.Log(LogType.W, Utils.g1JoinGame + "_response: " + SecretMask.Apply(GameJson.Write(answer), user.firebaseToken, encoded));
            joinFailed = false;
            hasJoinAnswer = true;
        }
        catch (Exception e)
        {
            Logger.Log(LogType.E, "Error in " + Utils.g1JoinGame + ": " + SecretMask.Apply(e.ToString(), user.firebaseToken, encoded));
            joinFailed = true;
        }
    }

    /// <summary>Reads the backend's clock in the background.</summary>
    public void CallGetCurrentTime()
    {
        Platform.Background.Run(async () =>
        {
            try
            {
                await GetCurrentTime().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                DeviceLog.Error("Error in GetCurrentTime: " + e);
            }
        });
    }

    /// <summary>Stores the backend's clock minus the device's UTC clock in <see cref="offsetTime"/>.</summary>
    public async Task GetCurrentTime()
    {
        try
        {
            var answer = await Functions.CallAsync(Utils.g1GetCurrentTime, null).ConfigureAwait(false);
            var response = GameJson.Read<TimeResponse>(AnswerText(answer));

            // An answer without a time (a refusal, an empty record) is no clock at 1970: keep the offset.
            if (response is null || response.currentTime <= 0)
            {
                throw new FormatException("The clock answer holds no time.");
            }

            if (!UnixTime.TryToUtc(response.currentTime, out var backendNow))
            {
                throw new FormatException("The clock answer's time is out of range: " + response.currentTime);
            }

            offsetTime = backendNow - Platform.Clock.UtcNow;
            Logger.Log(LogType.W, Utils.g1GetCurrentTime + "_response: " + GameJson.Write(answer));
        }
        catch (Exception e)
        {
            Logger.Log(LogType.E, "Error in " + Utils.g1GetCurrentTime + ": " + e);
        }
    }

    /// <summary>Leaves the game in the background.</summary>
    public void CallExitGame()
    {
        Platform.Background.Run(async () =>
        {
            try
            {
                await ExitGame().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                DeviceLog.Error("Error in CallExitGame: " + e);
            }
        });
    }

    /// <summary>Calls "g1-ExitGame" once per join: only the exit that finds the user in the game calls.</summary>
    public async Task ExitGame()
    {
        if (Interlocked.Exchange(ref inGame, 0) == 0)
        {
            return;
        }

        await CallExitFunction().ConfigureAwait(false);
    }

    /// <summary>
    /// The user changes without a close: the previous user leaves now. The flag is cleared here, on the main
    /// thread, so the new user's join (started right after) never finds the previous user still in the game.
    /// </summary>
    private void LeaveForAnotherUser()
    {
        if (Interlocked.Exchange(ref inGame, 0) == 0)
        {
            return;
        }

        Platform.Background.Run(async () =>
        {
            try
            {
                await CallExitFunction().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                DeviceLog.Error("Error in CallExitGame: " + e);
            }
        });
    }

    private async Task CallExitFunction()
    {
        try
        {
            var answer = await Functions.CallAsync(Utils.g1ExitGame, null).ConfigureAwait(false);
            Logger.Log(LogType.W, Utils.g1ExitGame + "_response: " + AnswerText(answer));
        }
        catch (Exception e)
        {
            Logger.Log(LogType.E, "Error in " + Utils.g1ExitGame + ": " + e);
        }
    }

    private IFunctionsClient Functions => functions ?? Platform.Functions;

    /// <summary>An answer's data as text: a text answer as it stands, anything else as compact JSON.</summary>
    private static string AnswerText(object? answer) => answer as string ?? GameJson.Write(answer);

    // ---- lifecycle --------------------------------------------------------------------------------

    protected override void OnWake()
    {
        platform = GamePlatform.CurrentOrNull;
        if (Stage is { } stage)
        {
            MainThreadQueueRunner.Initialize(stage);
        }
    }

    protected override void OnStart()
    {
        platform = GamePlatform.Current;
        myProfile = new UserModel();
        coinThrow = Stage?.FindComponent<CoinThrow>();
        blinkingController = Element.GetComponent<BlinkingController>();
        icoinOnTableController = Element.GetComponent<IcoinOnTableController>();
        databaseReference = new DatabaseReference(platform.Database);
        functions = platform.Functions;
        testJson = platform.SampleUserJson;
        if (coinThrow is not null)
        {
            coinThrow.GetValueChip(Utils.CHIPVALUE_10);
        }
    }

    protected override void OnFrame(float seconds)
    {
        var keys = Platform.Keys;
        if (keys.WasPressedThisFrame(GameKey.Q) && !string.IsNullOrWhiteSpace(testJson))
        {
            ResumeGameView(testJson);
        }

        if (myProfile is null || string.IsNullOrEmpty(myProfile.facebookId) || !isFirstTime)
        {
            return;
        }

        isFirstTime = false;
        var backend = Platform.Backend;
        if (backend.IsInitialized)
        {
            backend.InitializeAuthentication();
            SignInWithCustomToken();
            return;
        }

        try
        {
            backend.CheckAndFixDependenciesAsync().ContinueWith(
                check =>
                {
                    if (check.IsCompletedSuccessfully)
                    {
                        MainThreadQueue.Post(SignInAfterCheck);
                    }
                    else
                    {
                        DeviceLog.Error("Error_FirebaseApp.CheckAndFixDependenciesAsync: " + check.Exception);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error_FirebaseApp.CheckAndFixDependenciesAsync: " + e);
        }
    }

    protected override void OnEnable()
    {
        if (Stage is { } stage)
        {
            MainThreadQueueRunner.Initialize(stage);
        }
    }

    protected override void OnDisable()
    {
        if (myProfile is not null)
        {
            UnsubscribeFirebaseEvents();
        }
    }

    protected override void OnDestroyed()
    {
        destroyed = true;
        UnsubscribeFirebaseEvents();
    }

    protected override void OnQuit() => UnsubscribeFirebaseEvents();

    private void SignInAfterCheck()
    {
        // The scene may have gone, or another check may have subscribed, while this one ran.
        if (destroyed || databaseReference is null)
        {
            return;
        }

        Platform.Backend.InitializeAuthentication();
        SignInWithCustomToken();
    }
}
