using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Composition;

/// <summary>What a backend gives the game's platform: the realtime database, the callable functions and the client's start-up.</summary>
public sealed record GameBackend(IRealtimeDatabase Database, IFunctionsClient Functions, IBackendApp Backend);
