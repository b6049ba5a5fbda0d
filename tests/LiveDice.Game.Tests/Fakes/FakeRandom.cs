using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// Uniform numbers from a queue of fractions in [0, 1] the test supplies (then a seeded generator):
/// a fraction f gives min + f × (max − min).
/// </summary>
public sealed class FakeRandom : IRandomSource
{
    private readonly Queue<double> fractions = new();
    private readonly Random fallback = new(1234);

    public void Enqueue(params double[] values)
    {
        foreach (var v in values)
        {
            fractions.Enqueue(v);
        }
    }

    public float Range(float minInclusive, float maxInclusive) => (float)(minInclusive + (Next() * (maxInclusive - minInclusive)));

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var value = minInclusive + (int)Math.Floor(Next() * (maxExclusive - minInclusive));
        return Math.Min(value, maxExclusive - 1);
    }

    private double Next() => fractions.Count > 0 ? fractions.Dequeue() : fallback.NextDouble();
}
