using LiveDice.Game.Platform;

namespace LiveDice.Connect.Http;

/// <summary>The network client needs no set-up of its own: the token comes with the connection.</summary>
public sealed class HttpBackendApp : IBackendApp
{
    public bool IsInitialized => true;

    public Task CheckAndFixDependenciesAsync() => Task.CompletedTask;

    public void InitializeAuthentication()
    {
    }
}
