using LiveDice.Desktop.Host;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Composition;

/// <summary>The composed game: the stage with the game scene, the platform around it and the backend plugged in.</summary>
public sealed class GameApp : IDisposable
{
    public GameApp(Stage stage, IBackendPlug backend, DesktopPlatform platform)
    {
        Stage = stage;
        Backend = backend;
        Platform = platform;
        Host = new HostMessages(stage, () => backend.UserJson);
    }

    public Stage Stage { get; }
    public IBackendPlug Backend { get; }
    public DesktopPlatform Platform { get; }
    public HostMessages Host { get; }

    /// <summary>Set when the game asks to end; the window closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        Platform.Dispose();
        Backend.Dispose();
    }
}
