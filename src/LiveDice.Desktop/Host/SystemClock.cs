using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Host;

/// <summary>The machine's wall clock and time zone.</summary>
public sealed class SystemClock : IDeviceClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
    public TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}
