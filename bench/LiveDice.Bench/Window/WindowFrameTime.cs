using System.Diagnostics;

namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the real game window draws the table plus 300 moving chips and 50 outlined numbers
/// (each counting up four times a second) for 600 frames at 540 x 972 pixels, without a frame-rate cap,
/// and reports the frame times: first the window alone (no backend), then with the room backend and its
/// bots running in the same process, as `livedice play` does by default. Under a display it uses that
/// one; without one it starts a virtual display (xvfb-run).
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- window [frames]
/// </summary>
internal sealed class WindowFrameTime : ILoadScenario
{
    public string Name => "window";

    public Task<int> RunAsync(string[] args)
    {
        string frames = args.Length > 0 ? args[0] : "600";
        int code = Run(frames, "window alone:    ", "--offline");
        if (code == 0)
            code = Run(frames, "with the backend:");
        return Task.FromResult(code);
    }

    private static int Run(string frames, string title, params string[] extra)
    {
        string report = Path.Combine(Path.GetTempPath(), $"livedice-bench-{Guid.NewGuid():N}.txt");
        string data = Directory.CreateTempSubdirectory("livedice-bench-").FullName;
        string dll = Path.Combine(AppContext.BaseDirectory, "livedice-dev.dll");
        string[] game = [dll, "play", "--bench-frames", frames, "--bench-report", report, "--width", "540", "--height", "972", .. extra];

        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = display
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" } };
        foreach (var a in game)
            info.ArgumentList.Add(a);
        info.UseShellExecute = false;
        info.Environment["LIVEDICE_DATA"] = data;
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the game window");
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"the window ended with {process.ExitCode} and no figures");
                return 1;
            }
            Console.WriteLine(title + " " + File.ReadAllText(report).Trim());
            return 0;
        }
        finally
        {
            File.Delete(report);
            Directory.Delete(data, recursive: true);
        }
    }
}
