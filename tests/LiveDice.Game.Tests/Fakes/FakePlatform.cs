using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// A <see cref="GamePlatform"/> made of fakes, installed on construction, with the game's process-wide
/// state reset: the main-thread queue, the logger's switch and id, the program-wide stop flag, the avatar cache.
/// </summary>
public sealed class FakePlatform
{
    public FakePlatform(string? sampleUserJson = null)
    {
        MainThreadQueue.Clear();
        ResetProcessState();
        Platform = Compose(Database, Functions, Backend, Background, sampleUserJson);
        GamePlatform.Install(Platform);
    }

    public GamePlatform Platform { get; }

    /// <summary>
    /// A platform (not installed) of these fakes around a real backend's services, for the game on a
    /// backend; <paramref name="background"/> replaces the fake background runner when given.
    /// </summary>
    public GamePlatform Around(IRealtimeDatabase database, IFunctionsClient functions, IBackendApp backend, IBackgroundTasks? background = null) =>
        Compose(database, functions, backend, background ?? Background, sampleUserJson: null);

    public FakeDatabase Database { get; } = new();

    public FakeFunctions Functions { get; } = new();

    public FakeBackendApp Backend { get; } = new();

    public FakeHostBridge HostBridge { get; } = new();

    public FakeApplication Application { get; } = new();

    public FakeClock Clock { get; } = new();

    public FakeRandom Random { get; } = new();

    public FakeKeys Keys { get; } = new();

    public FakePlatformLog Log { get; } = new();

    public FakeSettingsStore Settings { get; } = new();

    public FakePictureDownloader Pictures { get; } = new();

    public FakeBackgroundTasks Background { get; } = new();

    private GamePlatform Compose(IRealtimeDatabase database, IFunctionsClient functions, IBackendApp backend, IBackgroundTasks background, string? sampleUserJson) => new()
    {
        Database = database,
        Functions = functions,
        Backend = backend,
        HostBridge = HostBridge,
        Application = Application,
        Clock = Clock,
        Random = Random,
        Keys = Keys,
        Log = Log,
        Settings = Settings,
        Pictures = Pictures,
        Background = background,
        SampleUserJson = sampleUserJson,
    };

    private static void ResetProcessState()
    {
        Logger.IsSendLog = false;
        Logger.Uid = 0;
        Logger.appId = "";
        FirebaseManager.gameStopped = false;
        Utils.cachedTextures.Clear();
        MyProfileController.instance = null;
    }
}
