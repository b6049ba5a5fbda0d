namespace LiveDice.Toolkit;

/// <summary>
/// What a timed routine may yield:
/// <c>null</c> (or any other object) waits for the next frame; <see cref="Seconds"/> waits game seconds;
/// a <see cref="Routine"/> waits until it ends; another <see cref="System.Collections.IEnumerator"/> runs
/// nested inside this routine (its first step at once) and the outer one goes on when it finishes;
/// <see cref="Until"/> and a <see cref="Task"/> wait, checked once per frame.
/// </summary>
public static class Wait
{
    /// <summary>A timed wait in game seconds (the sum of the frames' seconds).</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Waits until the condition holds; checked once per frame in the routine phase.</summary>
    public static object Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new UntilWait(condition);
    }

    internal sealed class SecondsWait(float seconds)
    {
        public readonly float Seconds = float.IsNaN(seconds) ? 0 : seconds;
    }

    internal sealed class UntilWait(Func<bool> condition)
    {
        public readonly Func<bool> Condition = condition;
    }
}
