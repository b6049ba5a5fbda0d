using System.Diagnostics;
using System.Globalization;
using LiveDice.Desktop.Window;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// What the benchmark reports of each frame: its time, the renderer's draw calls, blended pixels and quads,
/// its text work, and the bytes the renderer allocated in the last <see cref="SteadyFrames"/> frames (by
/// then a room's every part has been seen once: the history list has scrolled through all its rows).
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 60;
    public const int SteadyFrames = 100;

    private readonly FrameTimes _afterFirstSecond = new();
    private readonly FrameTimes _text = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // The CPU time is counted from the end of start-up (painting the sprites takes every core for a moment).
    private const double CpuFromSeconds = 2;
    private TimeSpan? _cpuAtStart;
    private double _wallAtStart;
    private long _drawCalls;
    private long _pixels;
    private long _quads;
    private readonly long[] _allocated = new long[SteadyFrames];
    private int _frames;

    /// <param name="recorded">The frame's quads were recorded for the floor: the recording's own list grows, which is not the renderer's.</param>
    public void Add(WindowFrame frame, bool recorded)
    {
        var counters = RendererCounters.Of(frame.Renderer);
        _frames++;
        if (_cpuAtStart is null && _clock.Elapsed.TotalSeconds > CpuFromSeconds)
        {
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            _wallAtStart = _clock.Elapsed.TotalSeconds;
        }
        if (frame.Index > 1 && _clock.Elapsed.TotalSeconds > 1)
            _afterFirstSecond.Add(frame.LastFrameMilliseconds);
        _drawCalls += counters.DrawCalls;
        _pixels += counters.BlendedPixels;
        _quads += counters.Quads;
        _text.Add(counters.TextMilliseconds);
        _allocated[_frames % SteadyFrames] = recorded ? 0 : counters.AllocatedBytes;
    }

    /// <summary>Cores' worth of CPU the whole process used after start-up (-1 for a run too short to tell).</summary>
    private double CpuCores()
    {
        if (_cpuAtStart is not { } start)
            return -1;
        double wall = _clock.Elapsed.TotalSeconds - _wallAtStart;
        return wall <= 0 ? -1 : (Process.GetCurrentProcess().TotalProcessorTime - start).TotalSeconds / wall;
    }

    /// <summary>One line of key=value figures.</summary>
    public string Report(WindowRun run, FloorReplay.Result? floor)
    {
        ArgumentNullException.ThrowIfNull(run);
        var times = run.Times;
        double n = Math.Max(1, _frames);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"window {run.Width}x{run.Height} frames={times.Count} " +
            $"p50={times.Percentile(50):0.00}ms p99={times.Percentile(99):0.00}ms mean={times.Mean:0.00}ms max={times.Max:0.00}ms " +
            $"max-after-1s={_afterFirstSecond.Max:0.00}ms over-33ms-after-1s={_afterFirstSecond.CountOver(33.3)} " +
            $"cpu-cores={CpuCores():0.00} ") + ProcessMemory.Report();
        if (!RendererCounters.Counted)
            return line;
        line += string.Create(CultureInfo.InvariantCulture,
            $" draw-calls={_drawCalls / n:0.0} blended-px={_pixels / n:0} quads={_quads / n:0} " +
            $"text-p99={_text.Percentile(99):0.00}ms text-max={_text.Max:0.00}ms " +
            $"renderer-alloc-bytes-last-{SteadyFrames}={(_frames >= SteadyFrames ? _allocated.Sum() : -1)} " +
            $"sprite-textures={run.Sprites.TextureCount} sprite-mib={run.Sprites.Texels * 4 / 1048576.0:0.0} sprite-mib-with-mips={run.Sprites.Bytes / 1048576.0:0.0} sprite-held-frames={run.HeldFrames} font-sizes={run.Fonts.LoadedSizes} " +
            $"gc-heap-mib={GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} gc-committed-mib={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}");
        if (floor is { } f)
            line += string.Create(CultureInfo.InvariantCulture,
                $" floor-p50={f.P50:0.00}ms floor-p99={f.P99:0.00}ms ratio-p50={times.Percentile(50) / Math.Max(0.001, f.P50):0.00}");
        return line;
    }
}
