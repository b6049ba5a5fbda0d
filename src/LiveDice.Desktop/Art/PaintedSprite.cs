namespace LiveDice.Desktop.Art;

/// <summary>A sprite's pixels: RGBA bytes, premultiplied alpha, row 0 at the top.</summary>
public sealed record PaintedSprite(string Id, int PixelWidth, int PixelHeight, byte[] Rgba);
