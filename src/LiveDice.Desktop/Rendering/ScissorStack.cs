using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>Nested clipping: each mask clips to its rectangle within the clip of the masks around it.</summary>
public sealed class ScissorStack
{
    private readonly Stack<(int X, int Y, int W, int H)> _stack = new();

    public int Depth => _stack.Count;

    public void Push(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        if (_stack.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.X); y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W); y1 = Math.Min(y1, outer.Y + outer.H);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _stack.Push(clip);
        Apply(clip);
    }

    public void Pop()
    {
        _stack.Pop();
        if (_stack.TryPeek(out var outer))
            Apply(outer);
        else
            Raylib.EndScissorMode();
    }

    /// <summary>True when the innermost clip is empty: nothing inside can show.</summary>
    public bool IsEmpty => _stack.TryPeek(out var top) && (top.W == 0 || top.H == 0);

    private static void Apply((int X, int Y, int W, int H) clip)
    {
        // Starting a new scissor flushes what was drawn under the previous one.
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
    }
}
