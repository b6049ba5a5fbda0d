/*
 * Wraps a pixel array and counts changes to it: SetPixel raises Version itself, while code that
 * writes into Rgba directly must call Touch afterwards.
 */
namespace LiveDice.Toolkit;

/// <summary>
/// A picture held in memory: RGBA bytes, four per pixel, row 0 at the bottom.
/// The renderer re-uploads it when <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentNullException.ThrowIfNull(rgba);
        // Computed in long because 32768 x 32768 x 4 wraps to 0 in int and would match an empty
        // array.
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} picture needs {(long)width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        // Kept by reference, so the caller's later writes show here without raising Version.
        Rgba = rgba;
    }

    public Picture(int width, int height) : this(width, height, new byte[checked(width * height * 4)]) { }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int Version { get; private set; }

    /// <summary>Marks the pixels as changed.</summary>
    public void Touch() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Rgba(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba color)
    {
        int i = Index(x, y);
        Rgba[i] = color.R; Rgba[i + 1] = color.G; Rgba[i + 2] = color.B; Rgba[i + 3] = color.A;
        Version++;
    }

    private int Index(int x, int y)
    {
        // As uint a negative becomes huge, so one comparison rejects both ends.
        if ((uint)x >= (uint)Width) throw new ArgumentOutOfRangeException(nameof(x));
        if ((uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(y));
        // With Width 4, (1, 2) gives (2 * 4 + 1) * 4 = 36.
        return (y * Width + x) * 4;
    }
}
