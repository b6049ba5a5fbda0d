using System.Globalization;

namespace LiveDice.Backend.Http;

/// <summary>How many streams may be open: in all, per user, and distinct queries per location.</summary>
internal sealed record StreamLimits(int MaxStreams, int MaxStreamsPerCaller, int MaxQueriesPerLocation)
{
    /// <summary>Descriptors kept free for everything that is not a stream: the ledger, logs, calls, the listener.</summary>
    private const int MinimumHeadroom = 256;

    public static StreamLimits From(HttpServerSettings settings) =>
        new(settings.MaxStreams ?? FromFileLimit(OpenFileLimit()), settings.MaxStreamsPerUser, settings.MaxQueriesPerLocation);

    /// <summary>
    /// The stream cap for a limit on open files: every stream holds a socket, so the cap stays well
    /// below the limit (a fifth of it, and at least <see cref="MinimumHeadroom"/>) for the rest.
    /// Without a known limit, 20,000.
    /// </summary>
    public static int FromFileLimit(long? limit)
    {
        if (limit is not { } files) return 20_000;
        var headroom = Math.Max(MinimumHeadroom, files / 5);
        return (int)Math.Clamp(files - headroom, 16, int.MaxValue);
    }

    /// <summary>
    /// The cap on open connections of every kind for a limit on open files: a tenth (at least 128)
    /// stays free for the ledger, logs and the listener, so that idle connections can never take the
    /// descriptors the room needs. Null (no cap) without a known limit.
    /// </summary>
    public static long? ConnectionsFromFileLimit(long? limit)
    {
        if (limit is not { } files) return null;
        return Math.Max(16, files - Math.Max(128, files / 10));
    }

    /// <summary>The process's soft limit on open files, where the system tells it (Linux); null elsewhere.</summary>
    public static long? OpenFileLimit()
    {
        const string limits = "/proc/self/limits";
        if (!File.Exists(limits)) return null;
        foreach (var line in File.ReadLines(limits))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
            var words = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return words.Length > 0 && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
        }
        return null;
    }
}
