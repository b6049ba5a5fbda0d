/*
 * Carries the development options through the life of one window run. Backend picks a replacement
 * backend, Composed adds loads, the test card and the tap log, AfterFrame gathers figures while
 * the run is a benchmark, and Finished turns them into one report line. The frame collectors are
 * never reset here, so an instance serves a single run.
 */
using LiveDice.Desktop.Commands;
using LiveDice.Desktop.Composition;
using LiveDice.Desktop.Window;

namespace LiveDice.Desktop.Dev;

/// <summary>What the development options plug into the window.</summary>
public sealed class DevExtension : IPlayExtension
{
    private TapLog? _tapLog;
    private readonly FrameStats _stats = new();
    private readonly FrameTimes _dialogFrames = new();
    private readonly FloorReplay _floor = new();

    public string? TapLog { get; init; }
    public bool TestCard { get; init; }
    public bool Offline { get; init; }
    public string? DemoStatus { get; init; }
    public DemoTaps? DemoTaps { get; init; }
    public string? DemoDialog { get; init; }
    public int BenchFrames { get; init; }
    public double BenchSeconds { get; init; }
    public double RunSeconds { get; init; }
    public bool RoomLoad { get; init; }
    public bool TableLoad { get; init; }
    public bool Floor { get; init; }
    public string? BenchReport { get; init; }

    /// <summary>
    /// Without a positive limit here nothing is collected or reported, even when Floor or
    /// BenchReport is set.
    /// </summary>
    private bool Benchmark => BenchFrames > 0 || BenchSeconds > 0 || RunSeconds > 0;

    public IBackendPlug? Backend(PlayOptions options)
    {
        // The first match wins: Offline, then DemoStatus, then DemoDialog. A name that Start
        // answers with null ends in an exception listing the accepted ones.
        if (Offline)
            return new OfflineBackend();
        if (DemoStatus is { } status)
        {
            return RoundDemo.Start(status)
                ?? throw new ArgumentException("--demo-status takes one of: " + string.Join(", ", RoundDemo.Statuses));
        }
        if (DemoDialog is { } dialog)
        {
            return DialogDemo.Start(dialog)
                ?? throw new ArgumentException("--demo-dialog takes one of: " + string.Join(", ", DialogDemo.Names));
        }
        return null;
    }

    public void Composed(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // The room and the table loads go together for the worst case; without either a benchmark draws the old load.
        if (RoomLoad)
            Dev.RoomLoad.AddTo(app.Stage);
        if (TableLoad)
            Dev.TableLoad.AddTo(app.Stage);
        // RunSeconds alone does not bring in the chips and numbers, and a demo dialog keeps them
        // out too, so its frame times are not mixed with that load.
        if (!RoomLoad && !TableLoad && (BenchFrames > 0 || BenchSeconds > 0) && DemoDialog is null)
            BenchLoad.AddTo(app.Stage);
        if (TestCard)
            Dev.TestCard.AddTo(app.Stage);
        if (TapLog is { } path)
            _tapLog = new TapLog(path, () => app.Screens.Shown);
    }

    public void Closed(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // The quit state must be handed over before Dispose. Clearing the field then makes a later
        // call skip the log.
        _tapLog?.Closed(app.Host.QuitSent);
        _tapLog?.Dispose();
        _tapLog = null;
    }

    public void AfterFrame(WindowFrame frame)
    {
        _tapLog?.AfterFrame(frame.Stage);
        DemoTaps?.AfterFrame(frame.Stage, frame.Index);
        if (!Benchmark)
            return;
        // The flag marks a frame whose quads were recorded. The floor's AfterFrame below already
        // arms recording for the next index, by the same Records rule.
        _stats.Add(frame, Floor && FloorReplay.Records(frame.Index));
        // IsTimed holds for frames 92 to 211, just after the dialog opens at 90, so at most 120
        // times are kept.
        if (DemoDialog is not null && DialogDemo.IsTimed(frame.Index))
            _dialogFrames.Add(frame.LastFrameMilliseconds);
        if (Floor)
            _floor.AfterFrame(frame);
    }

    public void Finished(WindowRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!Benchmark)
            return;
        // The replay draws to the window before the report is put together, so the window must
        // still be open here.
        string line = _stats.Report(run, Floor ? _floor.Replay(run) : null);
        if (DemoDialog is not null && _dialogFrames.Count > 0)
            line += string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $" dialog-frames={_dialogFrames.Count} dialog-p50={_dialogFrames.Percentile(50):0.00}ms dialog-p99={_dialogFrames.Percentile(99):0.00}ms dialog-max={_dialogFrames.Max:0.00}ms");
        if (BenchReport is { } report)
            File.WriteAllText(report, line + Environment.NewLine);
        else
            Console.WriteLine(line);
    }
}
