using System.Diagnostics;
using System.Globalization;

namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the desktop's footprint. (1) Start-up: the shipped executable from a built checkout
/// (`dotnet livedice.dll --screenshot FILE --frames 1`: start, paint, one frame, exit), five times, median.
/// (2) At rest: the table with nothing moving (no backend) at 60 frames a second: CPU in cores.
/// (3) A full room for a minute: the room backend with 100 bots in the process and the room load of the
/// development build (the history dialog open and scrolling): CPU and resident memory at the end.
/// (4) The same full room joined to a server process of its own with the 100 bots, as a player has it.
/// (5) The floor: the runtime and the window library alone (`bare-window`), memory after 20 s.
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
            if (WindowProcess.Run(["--offline", "--run-seconds", "20"], null, dll) is not { } rest)
                return Task.FromResult(1);
            Console.WriteLine($"{title}, at rest: {rest}");
            var room = new Dictionary<string, string> { ["LIVEDICE_BOTS"] = "100" };
            if (WindowProcess.Run(["--room-load", "--table-load", "--run-seconds", seconds], room, dll) is not { } full)
                return Task.FromResult(1);
            Console.WriteLine($"{title}, full room {seconds} s: {full}");
            if (JoinedRoom(seconds, dll) is not { } joined)
                return Task.FromResult(1);
            Console.WriteLine($"{title}, full room {seconds} s, joined to a server of its own: {joined}");
        }
        return Task.FromResult(0);
    }

    /// <summary>The same room as a player has it: the backend with its 100 bots in a server process of its own.</summary>
    private static string? JoinedRoom(string seconds, string? dll)
    {
        string livedice = Path.Combine(Path.GetDirectoryName(dll ?? WindowProcess.Dll)!, "livedice.dll");
        string data = Directory.CreateTempSubdirectory("livedice-bench-server-").FullName;
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { livedice, "server", "--bots", "100", "--data", data }, RedirectStandardOutput = true, RedirectStandardError = true };
        using var server = Process.Start(info)!;
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            string? line, url = null;
            while (url is null && (line = server.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("LiveDice server listening on ", StringComparison.Ordinal))
                    url = line["LiveDice server listening on ".Length..].Split(' ')[0];
            if (url is null)
                return null;
            _ = server.StandardOutput.ReadToEndAsync();
            var mint = new ProcessStartInfo("dotnet") { ArgumentList = { livedice, "token", "--name", "bench", "--data", data }, RedirectStandardOutput = true, RedirectStandardError = true };
            string token;
            using (var minting = Process.Start(mint)!)
            {
                token = minting.StandardOutput.ReadLine() ?? "";
                minting.WaitForExit();
            }
            var report = WindowProcess.Run(["--server", url, "--room-load", "--table-load", "--run-seconds", seconds], new Dictionary<string, string> { ["LIVEDICE_TOKEN"] = token }, dll);
            server.Refresh();
            return report is null ? null : string.Create(CultureInfo.InvariantCulture, $"{report} server-rss-mib={server.WorkingSet64 / 1048576.0:0.0}");
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            Directory.Delete(data, recursive: true);
        }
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
