namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the worst-case room. The real game window with the room backend in the same process and
/// 100 bots betting, over a whole round (25 s on the clock by default, frames as fast as they come), with
/// the room load of the development build on top (100 seat avatars of 96 x 96, the dim of an open
/// dialog, a history list of 120 rows scrolling every frame, 20 of its amounts changing per frame). Run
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
                string[] options = ["--room-load", "--bench-seconds", seconds, "--width", "540", "--height", "972", .. dll is null ? ["--floor"] : Array.Empty<string>()];
                if (WindowProcess.Run(options, environment, dll) is not { } line)
                    return Task.FromResult(1);
                Console.WriteLine($"{title}, {threads} rasteriser threads: {line}");
            }
        return Task.FromResult(0);
    }
}
