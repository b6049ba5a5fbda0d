namespace LiveDice.Backend.Rounds;

/// <summary>A source of uniform random numbers, injected so tests can script the dice and the bots.</summary>
public interface IRandomSource
{
    /// <summary>A uniform whole number in [minInclusive, maxExclusive).</summary>
    int Next(int minInclusive, int maxExclusive);

    /// <summary>A uniform number in [0, 1).</summary>
    double NextDouble();
}
