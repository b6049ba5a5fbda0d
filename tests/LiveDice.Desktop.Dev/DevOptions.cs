/*
 * Declares the development switches of the play command and turns their parsed values into a
 * DevExtension and adjusted play options. Options hands out the declarations, and Apply reads the
 * values back through the same option objects. Conflicts are not rejected here: when switches
 * compete, the order of the tests in Apply or in DevExtension decides.
 */
using System.CommandLine;
using LiveDice.Desktop.Commands;

namespace LiveDice.Desktop.Dev;

/// <summary>The development options of `livedice-dev play`.</summary>
public sealed class DevOptions : PlayCommandExtras
{
    private readonly Option<FileInfo?> _tapLog = new("--test-tap-log") { Description = "Write element positions and every tap to this file (for window tests)." };
    private readonly Option<bool> _testCard = new("--test-card") { Description = "Show the renderer's test card over the scene." };
    /// <summary>
    /// Wins over --demo-status and --demo-dialog when given with them, because DevExtension tests
    /// it first.
    /// </summary>
    private readonly Option<bool> _offline = new("--offline") { Description = "Show the table without any backend." };
    private readonly Option<string?> _demoStatus = new("--demo-status") { Description = "Show a scripted round at BETTING, ENDBETTING, RESULTWAITING, RESULT, TOP3, END or TOP5DETAIL (for screenshots)." };
    private readonly Option<string?> _demoTap = new("--demo-tap") { Description = "Tap these elements, comma separated, one every 20 frames from frame 40 (for screenshots)." };
    private readonly Option<string?> _demoDialog = new("--demo-dialog") { Description = "Open a dialog over a room with a filled history (for screenshots): " + string.Join(", ", DialogDemo.Names) + "." };
    private readonly Option<int> _benchFrames = new("--bench-frames") { Description = "Draw the benchmark load for N fixed-step frames, then report the frame times." };
    private readonly Option<double> _benchSeconds = new("--bench-seconds") { Description = "Run on the clock, as fast as the window can, for S seconds, then report the frame times." };
    /// <summary>
    /// Adds no load of its own, unlike --bench-frames and --bench-seconds; --room-load and
    /// --table-load can be added to it.
    /// </summary>
    private readonly Option<double> _runSeconds = new("--run-seconds") { Description = "Run as the game runs (60 frames a second) for S seconds, then report frame times, CPU and memory." };
    /// <summary>
    /// Only picks the load: figures are reported only if one of the three run-length options above
    /// is given too. It can be combined with --table-load.
    /// </summary>
    private readonly Option<bool> _roomLoad = new("--room-load") { Description = "The benchmark load is the worst-case room (seats, an open history list scrolling, texts changing) instead of chips and numbers." };
    private readonly Option<bool> _tableLoad = new("--table-load") { Description = "The benchmark load is the betting table at its fullest (183 landed chips, 60 own chips in flight) on the real scene." };
    /// <summary>
    /// Works only in a benchmark run. After warm-up one frame in ten is recorded, and each is
    /// redrawn ten times to stand for the frames between.
    /// </summary>
    private readonly Option<bool> _floor = new("--floor") { Description = "After the run, draw the recorded quads again in a bare loop and report that floor." };
    /// <summary>
    /// An existing file is overwritten, not appended to.
    /// </summary>
    private readonly Option<FileInfo?> _benchReport = new("--bench-report") { Description = "Where the benchmark writes its figures (default: standard output)." };

    /// <summary>
    /// A new option has to be added here and read in Apply as well as declared above.
    /// </summary>
    public override IEnumerable<Option> Options => [_tapLog, _testCard, _offline, _demoStatus, _demoTap, _demoDialog, _benchFrames, _benchSeconds, _runSeconds, _roomLoad, _tableLoad, _floor, _benchReport];

    public override PlayOptions Apply(ParseResult result, PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(options);
        // Switches left out give false, zero or null, which DevExtension takes as off. The tap
        // list is trimmed and loses its blanks: "a, ,b" becomes a and b, tapped at frames 40 and
        // 60.
        var extension = new DevExtension
        {
            TapLog = result.GetValue(_tapLog)?.FullName,
            TestCard = result.GetValue(_testCard),
            Offline = result.GetValue(_offline),
            DemoStatus = result.GetValue(_demoStatus),
            DemoTaps = result.GetValue(_demoTap) is { Length: > 0 } taps ? new DemoTaps(taps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) : null,
            DemoDialog = result.GetValue(_demoDialog),
            BenchFrames = result.GetValue(_benchFrames),
            BenchSeconds = result.GetValue(_benchSeconds),
            RunSeconds = result.GetValue(_runSeconds),
            RoomLoad = result.GetValue(_roomLoad),
            TableLoad = result.GetValue(_tableLoad),
            Floor = result.GetValue(_floor),
            BenchReport = result.GetValue(_benchReport)?.FullName,
        };
        // BenchFrames is 0 unless asked for and replaces whatever FixedFrames came in. Both
        // returns below build on this copy, so the extension is kept in each case.
        options = options with { Extension = extension, FixedFrames = extension.BenchFrames };
        // On the clock, the frame rate is not capped: a frame's time is its work.
        if (extension.BenchSeconds > 0)
            return options with { StopAfterSeconds = extension.BenchSeconds, TargetFps = 0 };
        // Reached only when BenchSeconds is not positive, so --bench-seconds wins over
        // --run-seconds. TargetFps stays as it came in.
        return extension.RunSeconds > 0 ? options with { StopAfterSeconds = extension.RunSeconds } : options;
    }
}
