using System.Diagnostics;

namespace LiveDice.Bench.Window;

/// <summary>
/// Runs the development build of the game window (livedice-dev, beside the benchmarks unless another build
/// is named) with benchmark options and returns the line of figures it reports. Under a display it uses
/// that one; without one it starts a virtual display (xvfb-run). Each run gets a fresh data folder.
/// </summary>
internal static class WindowProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "livedice-dev.dll");

    /// <returns>The report line, or null when the window failed (its reason is on standard error).</returns>
    public static string? Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? dll = null)
    {
        string report = Path.Combine(Path.GetTempPath(), $"livedice-bench-{Guid.NewGuid():N}.txt");
        string data = Directory.CreateTempSubdirectory("livedice-bench-").FullName;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = display
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" } };
        info.ArgumentList.Add(dll ?? Dll);
        info.ArgumentList.Add("play");
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.ArgumentList.Add("--bench-report");
        info.ArgumentList.Add(report);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.Environment["LIVEDICE_DATA"] = data;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the game window");
            // The game's own log is not the benchmark's output; it is shown when the window fails.
            _ = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"the window ended with {process.ExitCode} and no figures: {errors.Result}");
                return null;
            }
            return File.ReadAllText(report).Trim();
        }
        finally
        {
            File.Delete(report);
            Directory.Delete(data, recursive: true);
        }
    }
}
