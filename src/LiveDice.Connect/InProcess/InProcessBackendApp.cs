using LiveDice.Game.Platform;

namespace LiveDice.Connect.InProcess;

/// <summary>The backend client's start-up when the backend runs in the same process: nothing to check or fix.</summary>
public sealed class InProcessBackendApp : IBackendApp
{
    public bool IsInitialized => true;

    public Task CheckAndFixDependenciesAsync() => Task.CompletedTask;

    public void InitializeAuthentication()
    {
    }
}
