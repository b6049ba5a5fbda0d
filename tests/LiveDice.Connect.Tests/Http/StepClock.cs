namespace LiveDice.Connect.Tests.Http;

/// <summary>A clock that moves only when the test moves it.</summary>
public sealed class StepClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void SetMs(long ms) => Interlocked.Exchange(ref _ticks, DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcTicks);
}
