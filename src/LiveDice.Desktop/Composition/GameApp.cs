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
        var user = HostUser.Read(backend.UserJson);
        var wallet = user is null ? null : new HostWallet(platform.Game.Database, user, backend as IIcoinShop);
        Screens = new HostScreens(stage, platform.Bridge, wallet, () => backend.UserJson, new RaylibKeys(),
            () => platform.Sounds.Play("sound_click_button"), RequestQuit);
        platform.HostHasView = () => Screens.HasView;
    }

    public Stage Stage { get; }
    public IBackendPlug Backend { get; }
    public DesktopPlatform Platform { get; }
    public HostMessages Host { get; }

    /// <summary>The host's wallet and lobby, shown when the game hands the view over.</summary>
    public HostScreens Screens { get; }

    private volatile bool _quitRequested;

    /// <summary>Set when the game asks to end (or a signal does, from another thread); the window closes at the end of the frame.</summary>
    public bool QuitRequested => _quitRequested;

    public void RequestQuit() => _quitRequested = true;

    public void Dispose()
    {
        Screens.Dispose();
        Platform.Dispose();
        Backend.Dispose();
    }
}
