using LiveDice.Toolkit;

namespace LiveDice.Desktop.Composition;

/// <summary>The composed game: the stage with the game scene, and the backend plugged into it.</summary>
public sealed class GameApp(Stage stage, IBackendPlug backend) : IDisposable
{
    public Stage Stage { get; } = stage;
    public IBackendPlug Backend { get; } = backend;

    /// <summary>Set when the game asks to end; the window closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public void Dispose() => Backend.Dispose();
}
