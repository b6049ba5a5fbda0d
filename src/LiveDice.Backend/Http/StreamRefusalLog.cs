using Microsoft.Extensions.Logging;

namespace LiveDice.Backend.Http;

/// <summary>
/// One log line per refused (or dropped) stream of a user and reason, then silence for a minute: a
/// client that retries in a loop must not flood the log. The next line says how many were refused in between.
/// Lines name the user's id, never a token.
/// </summary>
internal sealed class StreamRefusalLog(ILogger logger, TimeProvider time)
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private readonly Dictionary<(string Caller, string Reason), (long LoggedAt, int Since)> _last = [];

    public void Refused(string caller, string path, StreamRefusal refusal)
    {
        if (ShouldLog(caller, refusal.Reason, out var since))
        {
            logger.LogWarning("Refused a stream of /{Path} for {Caller} ({Status}): {Reason}{Repeats}", LogRedaction.PathForLog(path), caller, refusal.Status, refusal.Reason,
                since > 0 ? $" ({since} more refused in the last minute)" : "");
        }
    }

    /// <summary>A stream dropped for falling behind: the same rule, so a client that reconnects and falls behind again is one line a minute.</summary>
    public void Dropped(string caller, string path, int events)
    {
        if (ShouldLog(caller, "dropped", out var since))
        {
            logger.LogWarning("Dropped a stream of /{Path} for {Caller} that fell {Count} events behind{Repeats}", path, caller, events,
                since > 0 ? $" ({since} more dropped in the last minute)" : "");
        }
    }

    private bool ShouldLog(string caller, string reason, out int since)
    {
        var now = time.GetTimestamp();
        lock (_gate)
        {
            var key = (caller, reason);
            if (_last.TryGetValue(key, out var last) && time.GetElapsedTime(last.LoggedAt, now) < Quiet)
            {
                _last[key] = (last.LoggedAt, last.Since + 1);
                since = 0;
                return false;
            }
            since = last.Since;
            _last[key] = (now, 0);
            if (_last.Count > 10_000) _last.Clear();
            return true;
        }
    }
}
