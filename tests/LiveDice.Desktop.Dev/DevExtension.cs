using System.Globalization;
using LiveDice.Desktop.Commands;
using LiveDice.Desktop.Composition;
using LiveDice.Desktop.Window;

namespace LiveDice.Desktop.Dev;

/// <summary>What the development options plug into the window.</summary>
public sealed class DevExtension : IPlayExtension
{
    private TapLog? _tapLog;

    public string? TapLog { get; init; }
    public bool TestCard { get; init; }
    public bool Offline { get; init; }
    public string? DemoStatus { get; init; }
    public int BenchFrames { get; init; }
    public string? BenchReport { get; init; }

    public IBackendPlug? Backend(PlayOptions options)
    {
        if (Offline)
            return new OfflineBackend();
        if (DemoStatus is { } status)
        {
            return RoundDemo.Start(status)
                ?? throw new ArgumentException("--demo-status takes one of: " + string.Join(", ", RoundDemo.Statuses));
        }
        return null;
    }

    public void Composed(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (BenchFrames > 0)
            BenchLoad.AddTo(app.Stage);
        if (TestCard)
            Dev.TestCard.AddTo(app.Stage);
        if (TapLog is { } path)
            _tapLog = new TapLog(path);
    }

    public void AfterFrame(WindowFrame frame) => _tapLog?.AfterFrame(frame.Stage);

    public void Finished(WindowRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        _tapLog?.Dispose();
        _tapLog = null;
        if (BenchFrames <= 0)
            return;
        var times = run.Times;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"window {run.Width}x{run.Height} frames={times.Count} images={run.Renderer.DrawnImages} texts={run.Renderer.DrawnTexts} " +
            $"sprite-textures={run.Sprites.TextureCount} font-sizes={run.Fonts.LoadedSizes} " +
            $"p50={times.Percentile(50):0.00}ms p99={times.Percentile(99):0.00}ms mean={times.Mean:0.00}ms max={times.Max:0.00}ms");
        if (BenchReport is { } report)
            File.WriteAllText(report, line + Environment.NewLine);
        else
            Console.WriteLine(line);
    }
}
