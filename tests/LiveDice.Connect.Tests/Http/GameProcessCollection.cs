namespace LiveDice.Connect.Tests.Http;

/// <summary>Tests that run the game itself: it keeps process-wide state, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameProcessCollection
{
    public const string Name = "The game's process-wide state";
}
