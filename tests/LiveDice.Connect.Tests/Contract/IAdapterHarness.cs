using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>One adapter under test, connected to a backend as one signed-in user.</summary>
public interface IAdapterHarness : IAsyncDisposable
{
    IRealtimeDatabase Database { get; }

    IFunctionsClient Functions { get; }
}
