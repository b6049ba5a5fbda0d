using LiveDice.Desktop.Window;

namespace LiveDice.Desktop.Commands;

/// <summary>What `livedice play` was asked to do.</summary>
public sealed record PlayOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 972;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Write a PNG of the window after <see cref="Frames"/> fixed-step frames, then exit.</summary>
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 30;

    /// <summary>Run exactly this many fixed-step frames, then close (0: until the window is closed).</summary>
    public int FixedFrames { get; init; }

    /// <summary>Frames a second the loop is held to when it follows the clock; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Close after this many seconds of the clock (0: never).</summary>
    public double StopAfterSeconds { get; init; }

    /// <summary>A running backend to join instead of the embedded one, with the player's token.</summary>
    public string? Server { get; init; }
    public string? Token { get; init; }

    /// <summary>Scenes and probes of a development build (tests, benchmarks); the shipped game has none.</summary>
    public IPlayExtension? Extension { get; init; }

    /// <summary>Frames step by a fixed 1/60 s instead of the wall clock (screenshots and benchmarks repeat exactly).</summary>
    public bool FixedStep => Screenshot is not null || FixedFrames > 0;

    /// <summary>How many frames the window runs before it closes by itself.</summary>
    public int FramesWanted => FixedFrames > 0 ? FixedFrames : Screenshot is not null ? Math.Max(1, Frames) : int.MaxValue;
}
