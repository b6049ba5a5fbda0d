namespace LiveDice.Desktop.Art;

/// <summary>
/// A sprite's pixels: RGBA bytes, premultiplied alpha, row 0 at the top, in native memory. Whoever uploads
/// the sprite disposes it then, so a panel painted while the game runs leaves nothing behind.
/// </summary>
public sealed class PaintedSprite(string id, int pixelWidth, int pixelHeight) : IDisposable
{
    private readonly PixelBuffer _pixels = new(checked(pixelWidth * pixelHeight * 4));

    public string Id { get; } = id;
    public int PixelWidth { get; } = pixelWidth;
    public int PixelHeight { get; } = pixelHeight;

    public Span<byte> Rgba => _pixels.Span;

    /// <summary>Where the pixels are (for painting into them; valid until disposed).</summary>
    public IntPtr Address => _pixels.DangerousGetHandle();

    public void Dispose() => _pixels.Dispose();
}
