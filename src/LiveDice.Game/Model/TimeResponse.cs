namespace LiveDice.Game.Model;

/// <summary>The answer of "g1-GetCurrentTime": the backend's clock in ms since 1970.</summary>
public sealed class TimeResponse
{
    public string? status;
    public long currentTime;
}
