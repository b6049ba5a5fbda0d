using Microsoft.Extensions.Logging;

namespace LiveDice.Backend.Http;

/// <summary>
/// One log line per refused stream of a user and reason, then silence for a minute: a client that
/// retries in a loop must not flood the log. The next line says how many were refused in between.
/// Lines name the user's id, never a token.
/// </summary>
internal sealed class StreamRefusalLog(ILogger logger, TimeProvider time)
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private readonly Dictionary<(string Caller, string Reason), (long LoggedAt, int Since)> _last = [];

    public void Refused(string caller, string path, StreamRefusal refusal)
    {
        var now = time.GetTimestamp();
        int since;
        lock (_gate)
        {
            var key = (caller, refusal.Reason);
            if (_last.TryGetValue(key, out var last) && time.GetElapsedTime(last.LoggedAt, now) < Quiet)
            {
                _last[key] = (last.LoggedAt, last.Since + 1);
                return;
            }
            since = last.Since;
            _last[key] = (now, 0);
            if (_last.Count > 10_000) _last.Clear();
        }
        logger.LogWarning("Refused a stream of /{Path} for {Caller} ({Status}): {Reason}{Repeats}", path, caller, refusal.Status, refusal.Reason,
            since > 0 ? $" ({since} more refused in the last minute)" : "");
    }
}
