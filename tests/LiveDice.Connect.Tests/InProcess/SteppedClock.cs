namespace LiveDice.Connect.Tests.InProcess;

/// <summary>The backend's clock in a test: it moves only when told.</summary>
internal sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Set(long unixMs) => Interlocked.Exchange(ref _ticks, DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcTicks);
}
