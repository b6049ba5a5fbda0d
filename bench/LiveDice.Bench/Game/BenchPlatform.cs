/*
 * Builds a game platform whose services do nothing or answer with fixed values, so that a measured
 * frame contains only the game's own work. Create wires one small stub per service into a
 * GamePlatform. The stubs share no state, and only the random source and the full-screen flag
 * change after creation.
 */
using LiveDice.Game.Platform;

namespace LiveDice.Bench.Game;

/// <summary>
/// A platform for measuring the game's own frame: a silent database, calls that never answer, background
/// work dropped, a fixed clock and a seeded random source. Nothing outside the frame runs.
/// </summary>
internal static class BenchPlatform
{
    /// <summary>
    /// Each call makes new stubs, so the random sequence starts over with each platform.
    /// </summary>
    public static GamePlatform Create() => new()
    {
        Database = new SilentDatabase(),
        Functions = new Unanswered(),
        Backend = new ReadyBackend(),
        HostBridge = new NoHost(),
        Application = new BenchApplication(),
        Clock = new FixedClock(),
        Random = new SeededRandom(),
        Keys = new NoKeys(),
        Log = new NoLog(),
        Settings = new NoSettings(),
        Pictures = new NoPictures(),
        Background = new DroppedWork(),
    };

    private sealed class SilentDatabase : IRealtimeDatabase
    {
        /// <summary>
        /// The handler is not kept, so no database event ever reaches the game and removing the
        /// subscription has nothing to undo.
        /// </summary>
        public IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler) => new Nothing();

        private sealed class Nothing : IDatabaseSubscription
        {
            public void Remove()
            {
            }
        }
    }

    private sealed class Unanswered : IFunctionsClient
    {
        /// <summary>
        /// The task never completes, not even when the token is cancelled, so code after an await
        /// on it does not run in any frame.
        /// </summary>
        public Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default) => new TaskCompletionSource<object?>().Task;
    }

    private sealed class ReadyBackend : IBackendApp
    {
        /// <summary>
        /// Already initialized, with a completed dependency check below, so start-up code need not
        /// wait for the backend.
        /// </summary>
        public bool IsInitialized => true;

        public Task CheckAndFixDependenciesAsync() => Task.CompletedTask;

        public void InitializeAuthentication()
        {
        }
    }

    private sealed class NoHost : IHostBridge
    {
        public IHostBridgeObject? GetInstance() => null;
    }

    private sealed class BenchApplication : IApplication
    {
        public RunningPlatform Platform => RunningPlatform.Android;

        public string Identifier => "vn.livedice.bench";

        public bool FullScreen { get; set; }

        public void UnloadUnusedResources()
        {
        }

        public void Quit()
        {
        }
    }

    private sealed class FixedClock : IDeviceClock
    {
        /// <summary>
        /// Two readings are always equal, so time measured with this clock is zero.
        /// </summary>
        public DateTime UtcNow => new(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);

        /// <summary>
        /// Seven hours ahead of the fixed noon, which makes it 19:00 on the same day.
        /// </summary>
        public DateTime LocalNow => UtcNow.AddHours(7);

        public TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private sealed class SeededRandom : IRandomSource
    {
        /// <summary>
        /// The fixed seed repeats the same draws on each run. Both Range methods take from this one
        /// generator, so an added or reordered call changes all later values.
        /// </summary>
        private readonly Random _random = new(5);

        /// <summary>
        /// Scales a draw from 0 up to but not including 1: for the range 2 to 4, a draw of 0.25
        /// gives 2 + 0.25 * 2 = 2.5.
        /// </summary>
        public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);

        public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
    }

    private sealed class NoKeys : IKeyInput
    {
        public bool WasPressedThisFrame(GameKey key) => false;
    }

    private sealed class NoLog : IPlatformLog
    {
        public void Info(string line)
        {
        }

        public void Warning(string line)
        {
        }

        public void Error(string line)
        {
        }
    }

    private sealed class NoSettings : ISettingsStore
    {
        public bool HasKey(string key) => false;

        /// <summary>
        /// Values that were set are not stored, so the caller's default comes back even after
        /// SetFloat.
        /// </summary>
        public float GetFloat(string key, float defaultValue = 0f) => defaultValue;

        public void SetFloat(string key, float value)
        {
        }

        public void Save()
        {
        }
    }

    private sealed class NoPictures : IPictureDownloader
    {
        /// <summary>
        /// Returns a failed task instead of throwing, so the error appears where the caller awaits
        /// the download.
        /// </summary>
        public Task<DownloadedPicture> DownloadAsync(string url, CancellationToken cancellationToken = default) =>
            Task.FromException<DownloadedPicture>(new InvalidOperationException("no pictures in the benchmark"));
    }

    private sealed class DroppedWork : IBackgroundTasks
    {
        /// <summary>
        /// The delegate is never invoked, yet the task is complete, so a caller that awaits it goes
        /// on at once without the work's effects.
        /// </summary>
        public Task Run(Func<Task> work) => Task.CompletedTask;
    }
}
