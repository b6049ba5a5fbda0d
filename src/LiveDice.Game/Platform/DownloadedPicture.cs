/*
 * Carries a decoded picture's pixels and size together, checked on construction so a reader can
 * index the buffer by width and height.
 */
namespace LiveDice.Game.Platform;

/// <summary>A decoded picture: Width × Height RGBA pixels, 4 bytes each, row 0 at the bottom.</summary>
public sealed class DownloadedPicture
{
    public DownloadedPicture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        // A 2 × 3 picture needs 24 bytes; a product beyond the int range throws OverflowException
        // instead of wrapping.
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("The pixel buffer must hold width × height × 4 bytes.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
