namespace LiveDice.Game;

/// <summary>Times of the backend's records (ms since 1970 UTC) as dates, refusing what no calendar holds.</summary>
public static class UnixTime
{
    private static readonly long MinMs = (long)(DateTime.MinValue - DateTime.UnixEpoch).TotalMilliseconds;
    private static readonly long MaxMs = (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>The UTC date of <paramref name="ms"/>; false for a value outside the years 1 to 9999.</summary>
    public static bool TryToUtc(long ms, out DateTime utc)
    {
        if (ms <= MinMs || ms >= MaxMs)
        {
            utc = default;
            return false;
        }

        utc = DateTime.UnixEpoch.AddMilliseconds(ms);
        return true;
    }
}
