namespace LiveDice.Game.Tests.Fakes;

/// <summary>The backend's clock in the game-on-backend tests: it moves only when the test moves it.</summary>
public sealed class StepClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
