namespace LiveDice.Game.Platform;

/// <summary>Uniform random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A float drawn uniformly from [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>An int drawn uniformly from [min, max).</summary>
    int Range(int minInclusive, int maxExclusive);
}
