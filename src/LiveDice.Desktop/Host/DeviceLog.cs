using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Host;

/// <summary>The game's device log: information on standard output, warnings and errors on standard error.</summary>
public sealed class DeviceLog(TextWriter output, TextWriter errors) : IPlatformLog
{
    private readonly object _gate = new();

    public void Info(string line)
    {
        lock (_gate) output.WriteLine(line);
    }

    public void Warning(string line)
    {
        lock (_gate) errors.WriteLine(line);
    }

    public void Error(string line)
    {
        lock (_gate) errors.WriteLine(line);
    }
}
