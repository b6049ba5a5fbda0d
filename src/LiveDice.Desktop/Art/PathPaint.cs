using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>Draws the path a builder holds so far, leaving the builder as it is (a shape filled and then outlined).</summary>
public static class PathPaint
{
    public static void Draw(SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Snapshot();
        canvas.DrawPath(path, paint);
    }
}
