using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Draws a frame's quads with as few texture changes as their overlaps allow. A quad may move back into an
/// earlier run of its own texture when it overlaps nothing drawn after that run (looking back a few runs),
/// so the rows of a list, the chips on a table or the avatars of the seats each draw in one batch although
/// their sprites, pictures and texts alternate in the tree. Only the order of quads that overlap is kept,
/// so the picture is the same. Counts what it drew; can keep the quads of every frame for a replay.
/// </summary>
public sealed class QuadBatcher
{
    /// <summary>How many runs back a quad may move; more finds more merges but costs more per quad.</summary>
    private const int LookBack = 8;

    private struct Run
    {
        public uint Texture;
        public int First;
        public int Last;
        public Rectangle Bounds;
    }

    private Quad[] _quads = new Quad[1024];
    private int[] _next = new int[1024];
    private Run[] _runs = new Run[256];
    private int _quadCount;
    private int _runCount;

    /// <summary>Textures bound while drawing the last frame: its draw calls.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Pixels blended in the last frame (every quad's visible area).</summary>
    public long BlendedPixels { get; private set; }

    public int Quads { get; private set; }

    /// <summary>When set, each frame's quads, in drawing order, are added here with a frame break between frames.</summary>
    public List<Quad>? Recording { get; set; }

    public void Add(in Quad quad)
    {
        if (_quadCount == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
            Array.Resize(ref _next, _next.Length * 2);
        }
        int index = _quadCount++;
        _quads[index] = quad;
        _next[index] = -1;

        var target = quad.Bounds;
        uint texture = quad.Texture.Id;
        int stop = Math.Max(0, _runCount - LookBack);
        for (int r = _runCount - 1; r >= stop; r--)
        {
            ref var run = ref _runs[r];
            if (run.Texture == texture)
            {
                _next[run.Last] = index;
                run.Last = index;
                run.Bounds = Union(run.Bounds, target);
                return;
            }
            if (Overlaps(run.Bounds, target))
                break;
        }
        if (_runCount == _runs.Length)
            Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run { Texture = texture, First = index, Last = index, Bounds = target };
    }

    /// <summary>Draws everything added since the last flush, run by run.</summary>
    public void Flush()
    {
        long pixels = 0;
        for (int r = 0; r < _runCount; r++)
        {
            for (int i = _runs[r].First; i >= 0; i = _next[i])
            {
                ref var q = ref _quads[i];
                q.Draw();
                pixels += (long)q.Area;
                Recording?.Add(q);
            }
        }
        Recording?.Add(default);
        DrawCalls = _runCount;
        BlendedPixels = pixels;
        Quads = _quadCount;
        _quadCount = 0;
        _runCount = 0;
    }

    /// <summary>A frame not drawn (nothing changed): it drew nothing.</summary>
    public void Idle()
    {
        DrawCalls = 0;
        BlendedPixels = 0;
        Quads = 0;
        _quadCount = 0;
        _runCount = 0;
    }

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
