using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Host;

/// <summary>Uniform random numbers for the game's own choices (where a chip lands); the dice are the backend's.</summary>
public sealed class SystemRandom(Random? random = null) : IRandomSource
{
    private readonly Random _random = random ?? new Random();

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
            return minInclusive;
        // NextDouble never reaches 1: stretch it a hair so the top end can come up too.
        double t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
        return (float)(minInclusive + t * (maxInclusive - minInclusive));
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
