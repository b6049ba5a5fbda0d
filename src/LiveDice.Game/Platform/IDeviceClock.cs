namespace LiveDice.Game.Platform;

/// <summary>The device's wall clock.</summary>
public interface IDeviceClock
{
    /// <summary>Now, in UTC (Kind Utc).</summary>
    DateTime UtcNow { get; }

    /// <summary>Now, in the device's time zone (Kind Local or Unspecified).</summary>
    DateTime LocalNow { get; }

    /// <summary>The device's time zone, for showing backend time stamps in local time.</summary>
    TimeZoneInfo LocalTimeZone { get; }
}
