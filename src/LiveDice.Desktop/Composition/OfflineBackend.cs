namespace LiveDice.Desktop.Composition;

/// <summary>No backend: the table is shown at rest, and nothing is sent anywhere.</summary>
public sealed class OfflineBackend : IBackendPlug
{
    public string Description => "offline";

    public void Attach(GameApp app)
    {
    }

    public void Dispose()
    {
    }
}
