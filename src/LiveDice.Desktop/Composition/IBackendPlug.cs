namespace LiveDice.Desktop.Composition;

/// <summary>
/// Where the game's backend comes from: the embedded backend, a server reached over HTTP, or none.
/// The composition root installs <see cref="Services"/> as the game's platform before the scene is built,
/// calls <see cref="Attach"/> once the scene exists, and hands <see cref="UserJson"/> to the game as the
/// host's user record after the first frame. A plug is disposed when the window closes.
/// </summary>
public interface IBackendPlug : IDisposable
{
    /// <summary>A short description for the log: "offline", "embedded", "http://...".</summary>
    string Description { get; }

    /// <summary>The game's database, callable functions and backend start-up.</summary>
    GameBackend Services { get; }

    /// <summary>The signed-in user's record (it holds the sign-in token: never log it), or null for none.</summary>
    string? UserJson { get; }

    void Attach(GameApp app);
}
