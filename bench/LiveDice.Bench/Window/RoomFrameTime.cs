namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the worst-case room. The real game window with the room backend in the same process and
/// 100 bots betting, over a whole round (25 s on the clock by default, frames as fast as they come), with
/// the room and table loads of the development build on top (the table at its fullest: 183 chips, 60 of
/// them flying; the game's history dialog open over its dim, 120 rounds scrolling every frame, 20 of its
/// texts changing per frame; the seats and the top five filled by the bots). Run
/// at the machine's rasteriser threads and at LP_NUM_THREADS=4; each reports p50 / p99 / max, the worst
/// frame after the first second, draw calls, blended pixels and quads per frame, the main thread's text
/// work, the renderer's allocations over its last 100 frames, and the same quads drawn again by a bare
/// loop (the floor) with the ratio of the two medians.
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- window-room [seconds] [livedice-dev.dll of another build]
/// </summary>
internal sealed class RoomFrameTime : ILoadScenario
{
    public string Name => "window-room";

    public Task<int> RunAsync(string[] args)
    {
        string seconds = args.Length > 0 ? args[0] : "25";
        var builds = new List<(string Title, string? Dll)> { ("this build", null) };
        if (args.Length > 1)
            builds.Insert(0, ("other build", Path.GetFullPath(args[1])));
        int cores = Environment.ProcessorCount;
        foreach (var threads in new[] { cores, 4 })
            foreach (var (title, dll) in builds)
            {
                var environment = new Dictionary<string, string> { ["LIVEDICE_BOTS"] = "100", ["LP_NUM_THREADS"] = threads.ToString() };
                if (dll is not null)
                    environment["DOTNET_TieredPGO"] = "1";
                string[] options = ["--room-load", "--table-load", "--bench-seconds", seconds, "--width", "540", "--height", "972", .. dll is null ? ["--floor"] : Array.Empty<string>()];
                if (WindowProcess.Run(options, environment, dll) is not { } line)
                    return Task.FromResult(1);
                Console.WriteLine($"{title}, {threads} rasteriser threads: {line}");
            }
        return Task.FromResult(0);
    }
}
