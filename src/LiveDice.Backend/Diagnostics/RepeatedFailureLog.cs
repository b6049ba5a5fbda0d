using System.Globalization;

namespace LiveDice.Backend.Diagnostics;

/// <summary>
/// Logs the failures of work that is retried often (the room's tick) without burying the log: the first
/// failure of a kind (its exception type and message) is written whole, its repeats are counted and
/// summed up in one short line at most once per <see cref="SummaryEvery"/>, and the first success after
/// failing says how many attempts failed. Safe to call from any thread.
/// </summary>
/// <param name="failed">What failed, the start of each failure's line ("The round engine failed a tick").</param>
/// <param name="working">The start of the line once it works again ("The round engine is working again").</param>
public sealed class RepeatedFailureLog(string failed, string working, TimeProvider clock, Action<string> write)
{
    /// <summary>How often the repeats of one kind are summed up while it goes on.</summary>
    public static readonly TimeSpan SummaryEvery = TimeSpan.FromMinutes(1);

    // Past this many kinds in one run of failures (messages that differ every time) each is written whole.
    private const int MaxKinds = 16;

    private readonly object _lock = new();
    private readonly Dictionary<(Type Type, string Message), Repeats> _kinds = [];
    private long _failures;

    public void Failed(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        string line;
        lock (_lock)
        {
            _failures++;
            var now = clock.GetUtcNow();
            var kind = (failure.GetType(), failure.Message);
            if (!_kinds.TryGetValue(kind, out var repeats))
            {
                if (_kinds.Count < MaxKinds) _kinds[kind] = new Repeats { LastLine = now };
                line = $"{failed}: {failure}";
            }
            else
            {
                repeats.Unreported++;
                var since = now - repeats.LastLine;
                if (since < SummaryEvery) return;
                line = string.Create(CultureInfo.InvariantCulture,
                    $"{failed} {repeats.Unreported} more {(repeats.Unreported == 1 ? "time" : "times")} in the last {since.TotalSeconds:0} s ({kind.Item1.Name}: {kind.Message}).");
                repeats.Unreported = 0;
                repeats.LastLine = now;
            }
        }
        write(line);
    }

    public void Succeeded()
    {
        string line;
        lock (_lock)
        {
            if (_failures == 0) return;
            line = string.Create(CultureInfo.InvariantCulture, $"{working} after {_failures} {(_failures == 1 ? "failure" : "failures")}.");
            _failures = 0;
            _kinds.Clear();
        }
        write(line);
    }

    private sealed class Repeats
    {
        public DateTimeOffset LastLine { get; set; }

        public long Unreported { get; set; }
    }
}
