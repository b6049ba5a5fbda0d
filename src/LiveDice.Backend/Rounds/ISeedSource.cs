namespace LiveDice.Backend.Rounds;

/// <summary>Where each round's secret seed comes from, injected so tests can choose a round's dice.</summary>
public interface ISeedSource
{
    /// <summary>A fresh secret seed of <see cref="FairDice.SeedBytes"/> bytes, as hex, for the round <paramref name="gameId"/>.</summary>
    string NewSeed(string gameId);
}
