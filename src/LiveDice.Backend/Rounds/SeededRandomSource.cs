namespace LiveDice.Backend.Rounds;

/// <summary>A repeatable source for the bots' choices (and for tests); never for the dice in a real room.</summary>
public sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);
    private readonly object _lock = new();

    public int Next(int minInclusive, int maxExclusive)
    {
        lock (_lock) return _random.Next(minInclusive, maxExclusive);
    }

    public double NextDouble()
    {
        lock (_lock) return _random.NextDouble();
    }
}
