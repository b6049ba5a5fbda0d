/*
 * Keeps one UTC tick count from which the other times are derived, so setting or advancing it
 * moves them all together. Interlocked access keeps reads and writes of it whole across threads.
 */
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>A settable wall clock; local time is UTC shifted by <see cref="LocalOffset"/>.</summary>
public sealed class FakeClock : IDeviceClock
{
    private long utcTicks = new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc).Ticks;

    public DateTime UtcNow
    {
        get => new(Interlocked.Read(ref utcTicks), DateTimeKind.Utc);
        // Pass a UTC value: ToUniversalTime treats an unspecified kind as the machine's local time
        // and would shift it.
        set => Interlocked.Exchange(ref utcTicks, value.ToUniversalTime().Ticks);
    }

    public TimeSpan LocalOffset { get; set; } = TimeSpan.FromHours(7);

    /// <summary>
    /// With the default offset, 12:00 UTC gives 19:00 here.
    /// </summary>
    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Unspecified);

    public TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("Test", LocalOffset, "Test", "Test");

    public void Advance(TimeSpan by) => Interlocked.Add(ref utcTicks, by.Ticks);

    /// <summary>Milliseconds since 1970 of <see cref="UtcNow"/>.</summary>
    public long UnixMilliseconds => (long)(UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
}
