using System.Diagnostics;
using LiveDice.Desktop.Dev;
using LiveDice.Game;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Bench.Game;

/// <summary>
/// Load scenario: one frame of game logic (toolkit and game, no drawing) on the real scene with the session
/// controller, with the betting table at its fullest: 183 landed chips and 60 of the user's own chips in
/// flight (<see cref="TableLoad"/>). The table is laid between the timed stretches; each stretch is the
/// frames in which the 60 flights run (40 frames of 1/60 s). Reports p50 / p99 / max of `Stage.Step` and
/// the bytes the main thread allocated per frame.
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- table-frame [cycles]
/// </summary>
internal sealed class TableFrameScenario : ILoadScenario
{
    private const float Frame = 1f / 60;
    private const int TimedFrames = 40;

    public string Name => "table-frame";

    public Task<int> RunAsync(string[] args)
    {
        int cycles = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
        var platform = BenchPlatform.Create();
        var stage = new Stage();
        stage.UnhandledError += e => Console.Error.WriteLine(e);
        stage.ReloadScene(() => GameScene.Build(stage, platform));
        GamePlatform.Install(platform);
        for (int i = 0; i < 10; i++)
            stage.Step(Frame);
        var coins = stage.FindComponent<CoinThrow>() ?? throw new InvalidOperationException("no betting controller");
        var random = new Random(9);

        var times = new List<double>(cycles * TimedFrames);
        var allocations = new List<long>(cycles * TimedFrames);
        int warmup = Math.Max(5, cycles / 10);
        int inFlight = 0, onTable = 0;
        for (int cycle = 0; cycle < cycles + warmup; cycle++)
        {
            TableLoad.Clear(coins);
            stage.Step(Frame);
            TableLoad.Lay(stage, coins, random);
            // The laying frame itself (60 throws at once) is the load's, not a frame of the game's.
            stage.Step(Frame);
            onTable = coins.ChipContainer!.Children.Count;
            for (int f = 0; f < TimedFrames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                stage.Step(Frame);
                long ticks = Stopwatch.GetTimestamp() - start;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (cycle >= warmup)
                {
                    times.Add(ticks * 1000.0 / Stopwatch.Frequency);
                    allocations.Add(bytes);
                }
            }

            inFlight = coins.ChipContainer!.Children.Count(c => c.Name.StartsWith("MyChip-", StringComparison.Ordinal));
        }

        times.Sort();
        double P(double q) => times[(int)Math.Min(times.Count - 1, Math.Floor(q * times.Count))];
        int allocating = allocations.Count(a => a > 0);
        Console.WriteLine(System.FormattableString.Invariant(
            $"table-frame chips={onTable} own-in-flight={TableLoad.Flying} own-left={inFlight} frames={times.Count} p50={P(0.5):0.000}ms p99={P(0.99):0.000}ms max={times[^1]:0.000}ms allocating-frames={allocating} max-bytes={allocations.Max()}"));
        return Task.FromResult(0);
    }
}
