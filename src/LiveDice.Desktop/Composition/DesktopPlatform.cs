/*
 * Builds the host services, combines them with the backend's three parts into one GamePlatform,
 * and releases the services it owns at the end. The backend is only borrowed: whoever composed the
 * game disposes it separately.
 */
using LiveDice.Desktop.Host;
using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Composition;

/// <summary>The desktop's side of the game's platform: host services around whatever backend is plugged in.</summary>
public sealed class DesktopPlatform : IDisposable
{
    /// <summary>
    /// Lent to the game through Game.Pictures but owned here, so Dispose releases it.
    /// </summary>
    private readonly PictureDownloader _pictures = PictureDownloader.Create();

    public DesktopPlatform(GameBackend backend, Action quit, TextWriter output, TextWriter errors)
    {
        // Created first because the sound, bridge and settings services below all report through
        // it.
        Log = new DeviceLog(output, errors);
        Sounds = new SoundSynth(line => Log.Warning("livedice: " + line));
        Bridge = new DesktopHostBridge(Sounds, Log);
        Settings = SettingsStore.ForUser(line => Log.Warning("livedice: " + line));
        // The key filter reads HostHasView at each call, not now, so GameApp can set it after
        // construction; while it is null, keys are not held back.
        Game = new GamePlatform
        {
            Database = backend.Database,
            Functions = backend.Functions,
            Backend = backend.Backend,
            HostBridge = Bridge,
            Application = new DesktopApplication(quit),
            Clock = new SystemClock(),
            Random = new SystemRandom(),
            Keys = new RaylibKeys(() => HostHasView?.Invoke() == true),
            Log = Log,
            Settings = Settings,
            Pictures = _pictures,
            Background = new ThreadPoolBackgroundTasks(),
            SampleUserJson = SampleUserSetting.Read(),
        };
    }

    public GamePlatform Game { get; }

    /// <summary>Set by the host's screens: while one of them has the view, no key reaches the game.</summary>
    public Func<bool>? HostHasView { get; set; }
    public DeviceLog Log { get; }
    public SoundSynth Sounds { get; }
    public DesktopHostBridge Bridge { get; }
    public SettingsStore Settings { get; }

    public void Dispose()
    {
        // Saving comes first, so settings are written before the other services shut down.
        Settings.Save();
        Sounds.Dispose();
        _pictures.Dispose();
    }
}
