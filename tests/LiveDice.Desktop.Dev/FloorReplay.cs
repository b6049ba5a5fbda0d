using System.Diagnostics;
using LiveDice.Desktop.Rendering;
using LiveDice.Desktop.Window;
using Raylib_cs;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The floor for the renderer: some of the run's frames are recorded as the quads they drew, and after
/// the run the same quads are drawn again by a bare loop (clear, blend mode, one textured quad after the
/// other, swap): no tree, no texts, no game.
/// </summary>
public sealed class FloorReplay
{
    public readonly record struct Result(double P50, double P99, int Frames);

    /// <summary>One frame in this many is recorded.</summary>
    public const int Every = 10;

    private readonly List<Quad> _recorded = [];

    /// <summary>After each frame: records the next one when its turn comes.</summary>
    public void AfterFrame(WindowFrame frame) =>
        RendererCounters.Record(frame.Renderer, Records(frame.Index + 1) ? _recorded : null);

    /// <summary>Whether the frame of this index is one recorded.</summary>
    public static bool Records(int frameIndex) => frameIndex > FrameStats.WarmUpFrames + 1 && frameIndex % Every == 0;

    /// <summary>Draws the recorded frames again, each as many times as it stood for, and times them.</summary>
    public Result Replay(WindowRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        RendererCounters.Record(run.Renderer, null);
        var times = new FrameTimes();
        var clear = new Color(3, 6, 14, 255);
        int start = 0;
        for (int i = 0; i < _recorded.Count; i++)
        {
            // A default quad ends a frame.
            if (_recorded[i].Texture.Id != 0)
                continue;
            for (int repeat = 0; repeat < Every; repeat++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                for (int q = start; q < i; q++)
                    _recorded[q].Draw();
                Raylib.EndBlendMode();
                Raylib.EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            start = i + 1;
        }
        return new Result(times.Percentile(50), times.Percentile(99), times.Count);
    }
}
