namespace LiveDice.Connect.Http;

/// <summary>Capped exponential backoff between reconnection attempts.</summary>
public sealed class ReconnectPolicy
{
    public TimeSpan Initial { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan Max { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>
    /// A stream silent this long is taken for dead and opened again (the server sends a keep-alive
    /// after 15 s of silence, so a live stream is never this quiet).
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>The wait before attempt n (n counts from 0 after a drop).</summary>
    public TimeSpan Delay(int attempt)
    {
        var ms = Initial.TotalMilliseconds * Math.Pow(2, Math.Min(attempt, 30));
        return TimeSpan.FromMilliseconds(Math.Min(ms, Max.TotalMilliseconds));
    }
}
