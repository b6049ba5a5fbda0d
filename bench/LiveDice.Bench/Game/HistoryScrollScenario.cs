using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using LiveDice.Desktop.Composition;
using LiveDice.Desktop.Dev;
using LiveDice.Game;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Bench.Game;

/// <summary>
/// Load scenario: the game's own work per frame with the game history open on 200 rows and dragged up and
/// down for 120 frames, on the real scene, headless (no drawing). Each run opens the dialog (the frame that
/// builds the rows is timed on its own), then times every <see cref="Stage.Step"/> of the scroll; 25 runs.
/// Target: p99 of the scrolling frames under 1 ms.
/// Run: dotnet run -c Release --project bench/LiveDice.Bench -- history-scroll [runs]
/// </summary>
internal sealed class HistoryScrollScenario : ILoadScenario
{
    private const int Rows = 200;
    private const int ScrollFrames = 120;
    private const float Frame = 1f / 60f;

    public string Name => "history-scroll";

    public Task<int> RunAsync(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 25;
        var platform = new DesktopPlatform(new OfflineBackend().Services, () => { }, TextWriter.Null, TextWriter.Null);
        GamePlatform.Install(platform.Game);
        var rounds = History();
        var opens = new List<double>();
        var frames = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var stage = new Stage();
            stage.ReloadScene(() => GameScene.Build(stage));
            for (int i = 0; i < 5; i++)
                stage.Step(Frame);
            var dialog = stage.FindComponent<DialogGameHistory>()!;
            var view = dialog.scrollView!;

            var watch = Stopwatch.StartNew();
            dialog.OpenDialog(rounds);
            stage.Step(Frame);
            opens.Add(watch.Elapsed.TotalMilliseconds);

            // A finger on the list, dragging 30 px a frame up for the first half and back down for the second.
            var rect = view.Element.SceneRect;
            var at = stage.Input.SceneToScreen(new Vector2(rect.CenterX, rect.CenterY));
            stage.Input.PointerDown(at);
            for (int i = 0; i < ScrollFrames; i++)
            {
                at += new Vector2(0, i < ScrollFrames / 2 ? -30 : 30);
                stage.Input.PointerMoved(at);
                watch.Restart();
                stage.Step(Frame);
                frames.Add(watch.Elapsed.TotalMilliseconds);
            }

            stage.Input.PointerUp(at);
            if (run == 0 && view.MaxOffset < Rows * 30)
            {
                Console.Error.WriteLine("the list is not as tall as 200 rows");
                return Task.FromResult(1);
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"history-scroll rows={Rows} runs={runs} open-p50={Percentile(opens, 50):0.00}ms open-max={opens.Max():0.00}ms " +
            $"scroll-frames={frames.Count} p50={Percentile(frames, 50):0.000}ms p99={Percentile(frames, 99):0.000}ms max={frames.Max():0.000}ms"));
        return Task.FromResult(0);
    }

    private static List<GameHistoryModel> History() =>
        Enumerable.Range(0, Rows).Select(i => new GameHistoryModel
        {
            gate = (i % 3) switch { 0 => Utils.BIG, 1 => Utils.SMALL, _ => Utils.TRIPLE },
            dateTime = 1_766_460_000_000L - (i * 90_000L),
            totalIcoin = (i % 5 - 2) * 150,
            dice1 = 1 + (i % 6),
            dice2 = 1 + (i * 7 % 6),
            dice3 = 1 + (i * 5 % 6),
            BIG = i % 2 == 0 ? new GameHistoryModel.GateModel { icoinBetting = 200 } : null,
            SMALL = i % 3 == 0 ? new GameHistoryModel.GateModel { icoinBetting = 50 } : null,
            TRIPLE = i % 7 == 0 ? new GameHistoryModel.GateModel { icoinBetting = 10 } : null,
        }).ToList();

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        int index = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
