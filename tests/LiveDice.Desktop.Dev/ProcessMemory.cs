using System.Globalization;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The process's resident memory, split the way Linux counts it: anonymous (the heaps, textures of a
/// software renderer), file-backed (mapped libraries and assemblies, mostly shared with other processes)
/// and shared memory (the runtime's second view of its code, the X server's images); and the proportional
/// share (PSS), where a page mapped by n processes counts 1/n. Elsewhere only the working set is known.
/// </summary>
public static class ProcessMemory
{
    /// <summary>Key=value figures in MiB, e.g. "rss-mib=300.1 anon-mib=150.2 file-mib=130.0 shmem-mib=19.9 pss-mib=240.3".</summary>
    public static string Report()
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"rss-mib={Environment.WorkingSet / 1048576.0:0.0}");
        if (!OperatingSystem.IsLinux())
            return line;
        var status = Fields("/proc/self/status");
        var rollup = Fields("/proc/self/smaps_rollup");
        foreach (var (name, key, source) in new[] { ("anon", "RssAnon", status), ("file", "RssFile", status), ("shmem", "RssShmem", status), ("pss", "Pss", rollup) })
            if (source.TryGetValue(key, out var kib))
                line += string.Create(CultureInfo.InvariantCulture, $" {name}-mib={kib / 1024.0:0.0}");
        return line;
    }

    /// <summary>The "Name:   1234 kB" lines of a /proc file, in KiB.</summary>
    private static Dictionary<string, long> Fields(string path)
    {
        var fields = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return fields;
        foreach (var line in File.ReadLines(path))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                continue;
            var words = line[(colon + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words is [var number, "kB"] && long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var kib))
                fields.TryAdd(line[..colon], kib);
        }
        return fields;
    }
}
