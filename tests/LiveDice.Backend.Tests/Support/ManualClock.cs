/*
 * Holds one instant that stands in for the current time, which tests shift by a span or set
 * outright.
 */
namespace LiveDice.Backend.Tests.Support;

/// <summary>A clock that moves only when the test says so.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public ManualClock() : this(new DateTimeOffset(2026, 12, 23, 1, 0, 0, TimeSpan.Zero))
    {
    }

    /// <summary>
    /// Only this reading is overridden; timers created through the base class still run on real
    /// time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void AdvanceMs(long ms) => _now += TimeSpan.FromMilliseconds(ms);

    public void Set(DateTimeOffset to) => _now = to;
}
