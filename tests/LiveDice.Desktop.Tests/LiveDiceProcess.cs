using System.Diagnostics;

namespace LiveDice.Desktop.Tests;

/// <summary>
/// Starts the built window as a separate process: the development build (livedice-dev: every command of
/// livedice plus the test card, the tap log, the scripted round, --offline) unless the shipped one is asked for.
/// </summary>
internal static class LiveDiceProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "livedice-dev.dll");

    /// <summary>The executable players get.</summary>
    public static string ShippedDll => Path.Combine(AppContext.BaseDirectory, "livedice.dll");

    public static Process Start(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null, string? dll = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll ?? Dll);
        // The embedded room keeps its ledger in a data folder: a fresh one per run, not the user's.
        info.Environment["LIVEDICE_DATA"] = Directory.CreateTempSubdirectory("livedice-test-").FullName;
        // So are the settings (volume, sound): a window test never reads or writes the user's own.
        info.Environment["XDG_CONFIG_HOME"] = Directory.CreateTempSubdirectory("livedice-config-").FullName;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        adjust?.Invoke(info);
        return Process.Start(info) ?? throw new InvalidOperationException("livedice did not start");
    }

    /// <summary>Runs to the end; returns the exit code and what it wrote.</summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null, int timeoutMs = 60_000, string? dll = null)
    {
        using var process = Start(args, adjust, dll);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("livedice did not finish in time");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}
