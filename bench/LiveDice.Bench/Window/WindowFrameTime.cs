namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the real game window draws the table plus 300 moving chips and 50 outlined numbers
/// (each counting up four times a second) for 600 frames at 540 x 972 pixels, without a frame-rate cap,
/// and reports the frame times: first the window alone (no backend), then with the room backend and its
/// bots running in the same process, as `livedice play` does by default.
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- window [frames]
/// </summary>
internal sealed class WindowFrameTime : ILoadScenario
{
    public string Name => "window";

    public Task<int> RunAsync(string[] args)
    {
        string frames = args.Length > 0 ? args[0] : "600";
        string[] common = ["--bench-frames", frames, "--width", "540", "--height", "972"];
        foreach (var (title, extra) in new[] { ("window alone:    ", new[] { "--offline" }), ("with the backend:", Array.Empty<string>()) })
        {
            if (WindowProcess.Run([.. common, .. extra]) is not { } line)
                return Task.FromResult(1);
            Console.WriteLine(title + " " + line);
        }
        return Task.FromResult(0);
    }
}
