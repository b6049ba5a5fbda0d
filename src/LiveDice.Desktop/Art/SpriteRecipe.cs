using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>
/// One sprite: its id, its design size in canvas units and the code that paints it. The painter draws in
/// units (the canvas is already scaled to the pixel density), with (0, 0) at the top-left corner.
/// </summary>
public sealed record SpriteRecipe(string Id, float Width, float Height, Action<SKCanvas, ArtContext> Paint);
