using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// One textured rectangle on the window: a part of a texture (a negative source height reads it bottom-up,
/// as render targets are stored), where it goes, its premultiplied tint, and a turn about its centre.
/// </summary>
public struct Quad(Texture2D texture, Rectangle source, Rectangle target, Color tint)
{
    public Texture2D Texture = texture;
    public Rectangle Source = source;
    public Rectangle Target = target;
    public Color Tint = tint;

    /// <summary>Degrees, clockwise on screen, about the target's centre.</summary>
    public float Rotation;

    /// <summary>The window rectangle the quad covers, turned or not.</summary>
    public readonly Rectangle Bounds
    {
        get
        {
            if (Rotation == 0)
                return Target;
            float radians = Rotation * MathF.PI / 180;
            float c = MathF.Abs(MathF.Cos(radians)), s = MathF.Abs(MathF.Sin(radians));
            float w = Target.Width * c + Target.Height * s, h = Target.Width * s + Target.Height * c;
            return new Rectangle(Target.X + (Target.Width - w) / 2, Target.Y + (Target.Height - h) / 2, w, h);
        }
    }

    /// <summary>Draws it into the current batch.</summary>
    public readonly void Draw()
    {
        if (Rotation == 0)
        {
            Raylib.DrawTexturePro(Texture, Source, Target, System.Numerics.Vector2.Zero, 0, Tint);
            return;
        }
        // Raylib turns about an origin in the target's own pixels, placed at the target's position.
        var centre = new System.Numerics.Vector2(Target.Width / 2, Target.Height / 2);
        var at = Target with { X = Target.X + centre.X, Y = Target.Y + centre.Y };
        Raylib.DrawTexturePro(Texture, Source, at, centre, Rotation, Tint);
    }

    /// <summary>
    /// Cuts the quad down to a clip rectangle, its source with it (quads are never rotated, so the cut is
    /// exact and no scissor, which would end the batch, is needed). False when nothing of it is left.
    /// </summary>
    public bool ClipTo(Rectangle clip)
    {
        if (Rotation != 0)
        {
            // A turned quad cannot be cut as a rectangle: it is dropped when wholly outside, else drawn whole.
            var b = Bounds;
            return b.X < clip.X + clip.Width && clip.X < b.X + b.Width && b.Y < clip.Y + clip.Height && clip.Y < b.Y + b.Height;
        }
        float x0 = MathF.Max(Target.X, clip.X), y0 = MathF.Max(Target.Y, clip.Y);
        float x1 = MathF.Min(Target.X + Target.Width, clip.X + clip.Width);
        float y1 = MathF.Min(Target.Y + Target.Height, clip.Y + clip.Height);
        if (x1 <= x0 || y1 <= y0 || Target.Width <= 0 || Target.Height <= 0)
            return false;
        if (x0 == Target.X && y0 == Target.Y && x1 == Target.X + Target.Width && y1 == Target.Y + Target.Height)
            return true;
        float u0 = (x0 - Target.X) / Target.Width, u1 = (x1 - Target.X) / Target.Width;
        float v0 = (y0 - Target.Y) / Target.Height, v1 = (y1 - Target.Y) / Target.Height;
        var (sx, sw) = Cut(Source.X, Source.Width, u0, u1);
        var (sy, sh) = Cut(Source.Y, Source.Height, v0, v1);
        Source = new Rectangle(sx, sy, sw, sh);
        Target = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>The visible area in pixels.</summary>
    public readonly float Area => Target.Width * Target.Height;

    /// <summary>
    /// A source span cut to the fractions [t0, t1] of its target. A negative size runs from its far edge:
    /// the target's start shows <c>start - size</c>.
    /// </summary>
    private static (float Start, float Size) Cut(float start, float size, float t0, float t1)
    {
        float near = size < 0 ? start - size : start;
        float from = near + size * t0;
        float length = size * (t1 - t0);
        return (length < 0 ? from + length : from, length);
    }
}
