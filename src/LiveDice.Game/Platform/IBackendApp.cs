namespace LiveDice.Game.Platform;

/// <summary>The backend client's start-up: its initialisation state, the dependency check and the authentication service.</summary>
public interface IBackendApp
{
    /// <summary>True once the client is initialised and ready (no dependency check needed).</summary>
    bool IsInitialized { get; }

    /// <summary>Checks (and where it can, fixes) what the client needs; completes, possibly on another thread, when done.</summary>
    Task CheckAndFixDependenciesAsync();

    /// <summary>Initialises the authentication service. It makes no sign-in request.</summary>
    void InitializeAuthentication();
}
