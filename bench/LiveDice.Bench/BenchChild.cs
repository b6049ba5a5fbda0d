using System.Diagnostics;

namespace LiveDice.Bench;

/// <summary>
/// Starts this bench program again as a child (a server of its own, so that its CPU and memory are
/// its own), however this one was launched: as its own executable (`dotnet run`) or as
/// `dotnet LiveDice.Bench.dll`, where the process is the dotnet host and needs the assembly named.
/// </summary>
internal static class BenchChild
{
    public static Process Start(params string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench cannot find its own executable.");
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add(typeof(BenchChild).Assembly.Location);
        }
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("The bench's server did not start.");
    }

    /// <summary>The words of the child's "READY ..." line; what it printed instead, if it stopped first.</summary>
    public static async Task<string[]> ReadyAsync(Process child)
    {
        var seen = new List<string>();
        string? line;
        while ((line = await child.StandardOutput.ReadLineAsync()) is not null)
        {
            if (line.StartsWith("READY ", StringComparison.Ordinal)) return line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            seen.Add(line);
        }
        throw new InvalidOperationException("The bench's server stopped before it was ready:" + Environment.NewLine + string.Join(Environment.NewLine, seen));
    }

    /// <summary>The process's peak resident memory (VmHWM), in bytes.</summary>
    public static long PeakRssBytes()
    {
        if (File.Exists("/proc/self/status"))
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
