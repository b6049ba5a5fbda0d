/*
 * Keeps every duration added and works out each statistic from the whole list when asked, giving 0
 * while it is empty.
 */
namespace LiveDice.Desktop.Window;

/// <summary>Frame durations and their percentiles.</summary>
public sealed class FrameTimes
{
    private readonly List<double> _ms = [];

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    /// <summary>The p-th percentile (0..100) by the nearest-rank method.</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0)
            return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        // Of 10 durations, p = 95 gives rank 10, index 9; p = 0 gives rank 0, which the clamp
        // lifts to index 0.
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// A duration equal to the limit is not counted.
    /// </summary>
    public int CountOver(double milliseconds) => _ms.Count(t => t > milliseconds);

    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();
    public double Max => _ms.Count == 0 ? 0 : _ms.Max();
}
