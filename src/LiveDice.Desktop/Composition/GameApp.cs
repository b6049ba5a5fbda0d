using LiveDice.Toolkit;

namespace LiveDice.Desktop.Composition;

/// <summary>The composed game: the stage with the game scene, and the backend plugged into it.</summary>
public sealed class GameApp(Stage stage, IBackendPlug backend) : IDisposable
{
    public Stage Stage { get; } = stage;
    public IBackendPlug Backend { get; } = backend;

    public void Dispose() => Backend.Dispose();
}
