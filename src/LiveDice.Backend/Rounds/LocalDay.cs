namespace LiveDice.Backend.Rounds;

/// <summary>The backend's local day (a fixed offset from UTC): room scores and piggy banks restart with it.</summary>
public sealed class LocalDay(TimeSpan offset)
{
    private const long DayMs = 86_400_000;

    /// <summary>Days since 1970-01-01 in local time.</summary>
    public long Of(long utcMs) => (long)Math.Floor((utcMs + offset.TotalMilliseconds) / DayMs);
}
