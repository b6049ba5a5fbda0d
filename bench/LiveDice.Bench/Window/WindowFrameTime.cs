namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the real game window draws the table plus 300 moving chips and 50 outlined numbers
/// (each counting up four times a second) for 600 frames at 540 x 972 pixels, without a frame-rate cap,
/// and reports the frame times: first the window alone (no backend), then with the room backend and its
/// bots running in the same process, as `livedice play` does by default.
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- window [frames] [livedice-dev.dll of another build]
/// </summary>
internal sealed class WindowFrameTime : ILoadScenario
{
    public string Name => "window";

    public Task<int> RunAsync(string[] args)
    {
        string frames = args.Length > 0 ? args[0] : "600";
        string? other = args.Length > 1 ? Path.GetFullPath(args[1]) : null;
        string[] common = ["--bench-frames", frames, "--width", "540", "--height", "972"];
        foreach (var (title, extra) in new[] { ("window alone:    ", new[] { "--offline" }), ("with the backend:", Array.Empty<string>()) })
            foreach (var dll in other is null ? new string?[] { null } : [other, null])
            {
                var environment = new Dictionary<string, string>();
                if (dll is not null)
                    environment["DOTNET_TieredPGO"] = "1";
                if (WindowProcess.Run([.. common, .. extra], environment, dll) is not { } line)
                    return Task.FromResult(1);
                Console.WriteLine($"{title} {(dll is null ? "this build" : "other build")}: {line}");
            }
        return Task.FromResult(0);
    }
}
