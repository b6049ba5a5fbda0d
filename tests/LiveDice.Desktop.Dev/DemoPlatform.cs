using LiveDice.Desktop.Composition;
using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// A game platform for scripted scenes and benchmarks: the given backend's services and clock, a host that
/// is not there, no keys, settings in memory, a fixed random sequence, background work on the thread pool,
/// and only error lines written (to standard error).
/// </summary>
public static class DemoPlatform
{
    public static GamePlatform Create(GameBackend services, IDeviceClock clock, IPictureDownloader pictures)
    {
        ArgumentNullException.ThrowIfNull(services);
        return new GamePlatform
        {
            Database = services.Database,
            Functions = services.Functions,
            Backend = services.Backend,
            HostBridge = new SilentHost(),
            Application = new DemoApplication(),
            Clock = clock,
            Random = new DemoRandom(),
            Keys = new NoKeys(),
            Log = new ConsoleLog(),
            Settings = new MemorySettings(),
            Pictures = pictures,
            Background = new ThreadPoolBackgroundTasks(),
        };
    }

    private sealed class SilentHost : IHostBridge
    {
        public IHostBridgeObject? GetInstance() => null;
    }

    private sealed class DemoApplication : IApplication
    {
        public RunningPlatform Platform => RunningPlatform.Android;

        public string Identifier => "vn.livedice.demo";

        public bool FullScreen { get; set; }

        public void UnloadUnusedResources()
        {
        }

        public void Quit()
        {
        }
    }

    private sealed class DemoRandom : LiveDice.Game.Platform.IRandomSource
    {
        /// <summary>
        /// The fixed seed gives the same sequence on each run. Both Range overloads draw from this
        /// one generator, so an added or reordered call shifts the values that follow and can
        /// change a scene.
        /// </summary>
        private readonly Random _random = new(7);

        /// <summary>
        /// Scales a draw between 0 and 1 onto the range: Range(2, 4) with a draw of 0.25 gives 2 +
        /// 0.25 * 2 = 2.5.
        /// </summary>
        public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);

        public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
    }

    private sealed class NoKeys : IKeyInput
    {
        public bool WasPressedThisFrame(GameKey key) => false;
    }

    private sealed class ConsoleLog : IPlatformLog
    {
        public void Info(string line)
        {
        }

        public void Warning(string line)
        {
        }

        /// <summary>
        /// Standard error keeps these lines apart from the benchmark figures, which DevExtension
        /// can print to standard output.
        /// </summary>
        public void Error(string line) => Console.Error.WriteLine("livedice demo: " + line);
    }

    private sealed class MemorySettings : ISettingsStore
    {
        private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

        public bool HasKey(string key) => _values.ContainsKey(key);

        /// <summary>
        /// A missing key yields the caller's default without storing it, so HasKey stays false
        /// until SetFloat runs.
        /// </summary>
        public float GetFloat(string key, float defaultValue = 0f) => _values.GetValueOrDefault(key, defaultValue);

        public void SetFloat(string key, float value) => _values[key] = value;

        public void Save()
        {
        }
    }
}
