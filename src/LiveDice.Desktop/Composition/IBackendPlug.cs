namespace LiveDice.Desktop.Composition;

/// <summary>
/// Where the game's backend comes from: the embedded backend with its in-process adapter, a server reached
/// over HTTP, or none. A plug gets the composed game once, before the first frame, and wires what it brings
/// into the game's platform; it is disposed when the window closes.
/// </summary>
public interface IBackendPlug : IDisposable
{
    /// <summary>A short description for the log: "offline", "embedded", "http://...".</summary>
    string Description { get; }

    void Attach(GameApp app);
}
