namespace LiveDice.Game.Platform;

/// <summary>
/// Every platform service the game uses, handed over once by the executable's composition root
/// (<see cref="Install"/>) before the game scene is built. Behaviours and the game's static helpers
/// take what they need from <see cref="Current"/>.
/// </summary>
public sealed class GamePlatform
{
    private static volatile GamePlatform? current;

    public required IRealtimeDatabase Database { get; init; }

    public required IFunctionsClient Functions { get; init; }

    public required IBackendApp Backend { get; init; }

    public required IHostBridge HostBridge { get; init; }

    public required IApplication Application { get; init; }

    public required IDeviceClock Clock { get; init; }

    public required IRandomSource Random { get; init; }

    public required IKeyInput Keys { get; init; }

    public required IPlatformLog Log { get; init; }

    public required ISettingsStore Settings { get; init; }

    public required IPictureDownloader Pictures { get; init; }

    public required IBackgroundTasks Background { get; init; }

    /// <summary>The development sample user record (JSON of a user), or null when none is configured.</summary>
    public string? SampleUserJson { get; init; }

    /// <summary>The installed platform. Throws when the composition root has not installed one.</summary>
    public static GamePlatform Current =>
        current ?? throw new InvalidOperationException("No game platform is installed: call GamePlatform.Install first.");

    /// <summary>The installed platform, or null.</summary>
    public static GamePlatform? CurrentOrNull => current;

    /// <summary>Makes <paramref name="platform"/> the one the game uses from now on.</summary>
    public static void Install(GamePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        current = platform;
        LiveDice.Game.Logger.functions = platform.Functions;
    }
}
