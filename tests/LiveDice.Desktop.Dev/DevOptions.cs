using System.CommandLine;
using LiveDice.Desktop.Commands;

namespace LiveDice.Desktop.Dev;

/// <summary>The development options of `livedice-dev play`.</summary>
public sealed class DevOptions : PlayCommandExtras
{
    private readonly Option<FileInfo?> _tapLog = new("--test-tap-log") { Description = "Write element positions and every tap to this file (for window tests)." };
    private readonly Option<bool> _testCard = new("--test-card") { Description = "Show the renderer's test card over the scene." };
    private readonly Option<bool> _offline = new("--offline") { Description = "Show the table without any backend." };
    private readonly Option<string?> _demoStatus = new("--demo-status") { Description = "Show a scripted round at BETTING, ENDBETTING, RESULTWAITING or RESULT (for screenshots)." };
    private readonly Option<int> _benchFrames = new("--bench-frames") { Description = "Draw the benchmark load for N fixed-step frames, then report the frame times." };
    private readonly Option<FileInfo?> _benchReport = new("--bench-report") { Description = "Where --bench-frames writes its figures (default: standard output)." };

    public override IEnumerable<Option> Options => [_tapLog, _testCard, _offline, _demoStatus, _benchFrames, _benchReport];

    public override PlayOptions Apply(ParseResult result, PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(options);
        var extension = new DevExtension
        {
            TapLog = result.GetValue(_tapLog)?.FullName,
            TestCard = result.GetValue(_testCard),
            Offline = result.GetValue(_offline),
            DemoStatus = result.GetValue(_demoStatus),
            BenchFrames = result.GetValue(_benchFrames),
            BenchReport = result.GetValue(_benchReport)?.FullName,
        };
        return options with { Extension = extension, FixedFrames = extension.BenchFrames };
    }
}
