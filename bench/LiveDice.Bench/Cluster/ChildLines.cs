using System.Diagnostics;
using System.Threading.Channels;

namespace LiveDice.Bench.Cluster;

/// <summary>A child process whose output lines are read as they come, so a test can wait for one while the child runs on.</summary>
internal sealed class ChildLines : IDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

    public ChildLines(Process process)
    {
        Process = process;
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line) _lines.Writer.TryWrite(line);
            _lines.Writer.TryComplete();
        });
    }

    public Process Process { get; }

    /// <summary>The next line that starts with <paramref name="prefix"/>, or null when the child ends or the time runs out first.</summary>
    public async Task<string?> WaitForAsync(string prefix, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (await _lines.Reader.WaitToReadAsync(cancel.Token))
            {
                while (_lines.Reader.TryRead(out var line))
                {
                    if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        return null;
    }

    /// <summary>Ends the child at once, as `kill -9` would.</summary>
    public void Kill()
    {
        try
        {
            Process.Kill();
            Process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.StandardInput.WriteLine("STOP");
                if (!Process.WaitForExit(10_000)) Process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
        Process.Dispose();
    }
}
