namespace LiveDice.Bench.Window;

/// <summary>
/// Load scenario: the real game window at 540 x 972 with the betting table at its fullest drawn on the real
/// scene (183 landed chips of other players, 60 of the user's own in flight through the betting controller,
/// laid again each time they land), for 600 fixed-step frames without a frame-rate cap; first with no backend,
/// then with the room backend and its bots in the same process.
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- window-table [frames]
/// </summary>
internal sealed class TableFrameTime : ILoadScenario
{
    public string Name => "window-table";

    public Task<int> RunAsync(string[] args)
    {
        string frames = args.Length > 0 ? args[0] : "600";
        string[] common = ["--table-load", "--bench-frames", frames, "--width", "540", "--height", "972"];
        foreach (var (title, extra) in new[] { ("window alone:    ", new[] { "--offline" }), ("with the backend:", Array.Empty<string>()) })
        {
            if (WindowProcess.Run([.. common, .. extra]) is not { } line)
                return Task.FromResult(1);
            Console.WriteLine(title + " " + line);
        }
        return Task.FromResult(0);
    }
}
