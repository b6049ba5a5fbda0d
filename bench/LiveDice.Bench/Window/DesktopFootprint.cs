using System.Diagnostics;
using System.Globalization;

namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the desktop's footprint. (1) Start-up: the shipped executable from a built checkout
/// (`dotnet livedice.dll --screenshot FILE --frames 1`: start, paint, one frame, exit), five times, median.
/// (2) At rest: the table with nothing moving (no backend) at 60 frames a second: CPU in cores.
/// (3) A full room for a minute: the room backend with 100 bots in the process and the room load of the
/// development build (the history dialog open and scrolling): CPU and resident memory at the end.
/// (4) The floor: the runtime and the window library alone (`bare-window`), memory after 20 s.
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- desktop-footprint [seconds] [livedice-dev.dll of another build]
/// </summary>
internal sealed class DesktopFootprint : ILoadScenario
{
    public string Name => "desktop-footprint";

    public Task<int> RunAsync(string[] args)
    {
        string seconds = args.Length > 0 ? args[0] : "60";
        var builds = new List<(string Title, string? Dll)> { ("this build", null) };
        if (args.Length > 1)
            builds.Insert(0, ("other build", Path.GetFullPath(args[1])));

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up (shipped livedice.dll, to one frame and exit): median {StartUp():0.00} s of 5"));
        Console.WriteLine($"bare window (runtime and window library only), 20 s: {BareWindowMemory()}");
        foreach (var (title, dll) in builds)
        {
            // The other build runs as the executable ran before: with profile-guided re-jitting.
            var before = new Dictionary<string, string>();
            if (dll is not null)
                before["DOTNET_TieredPGO"] = "1";
            if (WindowProcess.Run(["--offline", "--run-seconds", "20"], before, dll) is not { } rest)
                return Task.FromResult(1);
            Console.WriteLine($"{title}, at rest: {rest}");
            var room = new Dictionary<string, string>(before) { ["LIVEDICE_BOTS"] = "100" };
            if (WindowProcess.Run(["--room-load", "--table-load", "--run-seconds", seconds], room, dll) is not { } full)
                return Task.FromResult(1);
            Console.WriteLine($"{title}, full room {seconds} s: {full}");
        }
        return Task.FromResult(0);
    }

    private static string BareWindowMemory()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = display ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" } };
        foreach (var a in new[] { typeof(BareWindow).Assembly.Location, "bare-window", "20" })
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "(no figures)";
    }

    private static double StartUp()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "livedice.dll");
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            string shot = Path.Combine(Path.GetTempPath(), $"livedice-start-{Guid.NewGuid():N}.png");
            string data = Directory.CreateTempSubdirectory("livedice-bench-").FullName;
            bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var info = display ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" } };
            foreach (var a in new[] { dll, "--screenshot", shot, "--frames", "1" })
                info.ArgumentList.Add(a);
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.Environment["LIVEDICE_DATA"] = data;
            var watch = Stopwatch.StartNew();
            using (var process = Process.Start(info)!)
            {
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                process.WaitForExit();
            }
            times.Add(watch.Elapsed.TotalSeconds);
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
