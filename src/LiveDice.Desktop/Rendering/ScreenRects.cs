using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>Scene rectangles (y up, origin at the canvas centre) as window rectangles (y down, pixels).</summary>
public readonly struct ScreenRects(ScreenMapping mapping, float canvasWidth, float canvasHeight)
{
    public float Scale => mapping.Scale;

    public Rectangle ToScreen(Rect scene) => new(
        mapping.OffsetX + (scene.Left + canvasWidth / 2f) * mapping.Scale,
        mapping.OffsetY + (canvasHeight / 2f - scene.Top) * mapping.Scale,
        scene.Width * mapping.Scale,
        scene.Height * mapping.Scale);

    /// <summary>The canvas itself on the window: what is outside it is letterbox.</summary>
    public Rectangle Canvas => new(mapping.OffsetX, mapping.OffsetY, canvasWidth * mapping.Scale, canvasHeight * mapping.Scale);
}
