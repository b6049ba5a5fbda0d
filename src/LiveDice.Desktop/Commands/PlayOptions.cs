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

    /// <summary>Window tests: the file that receives element positions and taps.</summary>
    public string? TapLog { get; init; }

    /// <summary>Benchmark: frames to draw with the extra load, 0 for none.</summary>
    public int BenchFrames { get; init; }
    public string? BenchReport { get; init; }

    /// <summary>A running backend to join instead of the embedded one, with the player's token.</summary>
    public string? Server { get; init; }
    public string? Token { get; init; }

    /// <summary>Hidden: show one phase of a scripted round instead of the room's (see Composition/RoundDemo.cs).</summary>
    public string? DemoStatus { get; init; }

    /// <summary>Window tests: show the renderer's test card over the scene.</summary>
    public bool TestCard { get; init; }

    /// <summary>No backend at all: the table at rest (the frame-time benchmark measures the window alone).</summary>
    public bool Offline { get; init; }

    /// <summary>Frames step by a fixed 1/60 s instead of the wall clock (screenshots and benchmarks repeat exactly).</summary>
    public bool FixedStep => Screenshot is not null || BenchFrames > 0;
}
