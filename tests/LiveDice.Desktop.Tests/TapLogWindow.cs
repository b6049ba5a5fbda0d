using System.Diagnostics;

namespace LiveDice.Desktop.Tests;

/// <summary>
/// The real window started with a tap log (--test-tap-log), and xdotool to find it and click it.
/// Disposing ends the process and deletes the log.
/// </summary>
internal sealed class TapLogWindow : IDisposable
{
    private readonly string _log;
    private readonly Process _process;
    private readonly List<string> _output = [];

    public TapLogWindow(string logPrefix, IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        _log = Path.Combine(Path.GetTempPath(), $"{logPrefix}-{Guid.NewGuid():N}.txt");
        _process = LiveDiceProcess.Start([.. args, "--test-tap-log", _log], adjust);
        // The game's log lines (information on standard output, warnings and errors on standard error): keep
        // them, and keep the pipes from filling.
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.Add(line);
    }

    private string Written()
    {
        lock (_output)
            return string.Join(" | ", _output.TakeLast(8));
    }

    /// <summary>Waits until the window has written a line of its log output that matches, and returns it.</summary>
    public string WaitForOutput(Func<string, bool> match)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            lock (_output)
            {
                if (_output.FirstOrDefault(match) is { } found)
                    return found;
            }
            if (_process.HasExited)
                throw new InvalidOperationException($"livedice ended early ({_process.ExitCode}): {Written()}");
            _process.WaitForExit(50);
        }
        throw new TimeoutException("the window never wrote the expected output; it wrote: " + Written());
    }

    /// <summary>
    /// This process's window's id, or an empty string when xdotool finds none. Other tests' windows on the
    /// same display have the same title: the window is found by its process.
    /// </summary>
    public string FindWindow() =>
        Display.Xdotool("search", "--all", "--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^" + Window.GameWindow.Title + "$").Split('\n')[0].Trim();

    /// <summary>
    /// A click at a window point. Raylib keeps only the button's state between two frames, so a press and its
    /// release inside one frame are never seen; the button is held for longer than a frame of a window on a
    /// loaded machine takes (a click held 0.15 s was lost there).
    /// </summary>
    public static void Click(string window, string x, string y) =>
        Display.Xdotool("mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.4", "mouseup", "1");

    /// <summary>
    /// Reads the window's log until a line matches. The window writes it at its own pace, so this waits on
    /// the process, not on a clock: it gives up only when the process has died or after a generous bound.
    /// </summary>
    /// <summary>
    /// Waits for "ready" and gives where each tap target is, by name. Names that several targets share
    /// (every dialog's backdrop) keep the first one.
    /// </summary>
    public Dictionary<string, (string X, string Y)> WaitForTargets() =>
        WaitForLine(l => l == "ready")
            .Where(l => l.StartsWith("target ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .GroupBy(p => p[1])
            .ToDictionary(g => g.Key, g => (X: g.First()[2], Y: g.First()[3]));

    public List<string> WaitForLine(Func<string, bool> match) => WaitFor(lines => lines.Any(match));

    /// <summary>Reads the window's log until its lines as a whole satisfy <paramref name="done"/>, as <see cref="WaitForLine"/> does.</summary>
    public List<string> WaitFor(Func<List<string>, bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(_log))
            {
                var lines = ReadShared(_log);
                if (done(lines))
                    return lines;
            }
            if (_process.HasExited)
                throw new InvalidOperationException($"livedice ended early ({_process.ExitCode}): {Written()}");
            _process.WaitForExit(50);
        }
        throw new TimeoutException("the window never wrote the expected line");
    }

    /// <summary>Sends the process a signal by name ("TERM", "INT").</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
    }

    /// <summary>Waits for the process to end; its exit code, or null when it is still running after the bound.</summary>
    public int? WaitForExit(TimeSpan bound)
    {
        if (!_process.WaitForExit(bound))
            return null;
        // The output still in the pipes arrives with the end of the streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Every line the process wrote to its standard output and error so far.</summary>
    public List<string> Output()
    {
        lock (_output)
            return [.. _output];
    }

    /// <summary>The tap log's lines so far.</summary>
    public List<string> Log() => File.Exists(_log) ? ReadShared(_log) : [];

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        File.Delete(_log);
    }

    private static List<string> ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return lines;
    }
}
