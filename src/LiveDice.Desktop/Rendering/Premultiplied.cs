using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// The window blends premultiplied colours (textures are painted premultiplied, so soft edges never darken
/// when scaled); a tint goes in premultiplied by its own alpha and the opacity of its groups.
/// </summary>
public static class Premultiplied
{
    public static Color Tint(Rgba c, float opacity)
    {
        float a = c.A / 255f * Math.Clamp(opacity, 0, 1);
        return new Color((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), (byte)(a * 255 + 0.5f));
    }

    /// <summary>
    /// Copies straight-alpha RGBA pixels into a premultiplied buffer, turning rows bottom-up into top-down,
    /// and cuts the corners round when a radius (in pixels) is given.
    /// </summary>
    public static void CopyPicture(byte[] source, int width, int height, bool bottomUp, float cornerRadius, byte[] target)
    {
        if (source.Length < width * height * 4 || target.Length < width * height * 4)
            throw new ArgumentException("the buffers are smaller than the picture");
        float r = Math.Clamp(cornerRadius, 0, Math.Min(width, height) / 2f);
        for (int y = 0; y < height; y++)
        {
            int sourceRow = bottomUp ? height - 1 - y : y;
            for (int x = 0; x < width; x++)
            {
                int s = (sourceRow * width + x) * 4;
                int t = (y * width + x) * 4;
                float a = source[s + 3] / 255f;
                if (r > 0)
                    a *= CornerCoverage(x + 0.5f, y + 0.5f, width, height, r);
                target[t] = (byte)(source[s] * a + 0.5f);
                target[t + 1] = (byte)(source[s + 1] * a + 0.5f);
                target[t + 2] = (byte)(source[s + 2] * a + 0.5f);
                target[t + 3] = (byte)(a * 255 + 0.5f);
            }
        }
    }

    /// <summary>How much of the pixel centred at (x, y) lies inside the rounded rectangle, with a one-pixel soft edge.</summary>
    public static float CornerCoverage(float x, float y, int width, int height, float r)
    {
        float cx = x < r ? r : x > width - r ? width - r : x;
        float cy = y < r ? r : y > height - r ? height - r : y;
        float dx = x - cx, dy = y - cy;
        if (dx == 0 && dy == 0)
            return 1;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(r - d + 0.5f, 0, 1);
    }
}
