/*
 * Hands out queued integers first in, first out, and checks each one against the caller's range
 * only when it is drawn, so an unsuitable queued value fails at the draw, not at queueing.
 */
using LiveDice.Backend.Rounds;

namespace LiveDice.Backend.Tests.Support;

/// <summary>Dice that roll what the test queued (then 1, 2, 3 over and over).</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _values = new();
    private int _fallback;

    public void Queue(params int[] values)
    {
        foreach (var v in values) _values.Enqueue(v);
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        var value = _values.Count > 0 ? _values.Dequeue() : 1 + _fallback++ % 3;
        Assert.InRange(value, minInclusive, maxExclusive - 1);
        return value;
    }

    public double NextDouble() => 0.5;
}
