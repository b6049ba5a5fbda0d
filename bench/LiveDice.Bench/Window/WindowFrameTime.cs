using System.Diagnostics;

namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the real game window draws the table plus 300 moving chips and 50 changing outlined
/// numbers for 600 frames at 540 x 972 pixels, without a frame-rate cap, and reports the frame times.
/// Under a display it uses that one; without one it starts a virtual display (xvfb-run).
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- window [frames]
/// </summary>
internal sealed class WindowFrameTime : ILoadScenario
{
    public string Name => "window";

    public Task<int> RunAsync(string[] args) => Task.FromResult(Run(args));

    private static int Run(string[] args)
    {
        string frames = args.Length > 0 ? args[0] : "600";
        string report = Path.Combine(Path.GetTempPath(), $"livedice-bench-{Guid.NewGuid():N}.txt");
        string dll = Path.Combine(AppContext.BaseDirectory, "livedice.dll");
        string[] game = [dll, "play", "--bench-frames", frames, "--bench-report", report, "--width", "540", "--height", "972"];

        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = display
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" } };
        foreach (var a in game)
            info.ArgumentList.Add(a);
        info.UseShellExecute = false;

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the game window");
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(report))
        {
            Console.Error.WriteLine($"the window ended with {process.ExitCode} and no figures");
            return 1;
        }
        Console.WriteLine(File.ReadAllText(report).Trim());
        File.Delete(report);
        return 0;
    }
}
