/*
 * Builds immutable colours from packed RGB or HSL, and derives new ones by changing alpha or
 * mixing. Shade goes through Mix, so Mix's clamp bounds both.
 */
namespace LiveDice.Backend.Http;

/// <summary>A colour with channels from 0 to 1.</summary>
internal readonly record struct Colour(float R, float G, float B, float A = 1)
{
    public static Colour Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static Colour Hsl(float hue, float saturation, float lightness)
    {
        float c = (1 - MathF.Abs(2 * lightness - 1)) * saturation;
        // The second modulo brings negative hues into range: -30 becomes 330, then 5.5, which
        // lands in the last sector.
        float h = ((hue % 360) + 360) % 360 / 60f;
        float x = c * (1 - MathF.Abs(h % 2 - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Lifts all three channels equally so that their highest and lowest average to the
        // lightness.
        float m = lightness - c / 2;
        return new Colour(r + m, g + m, b + m);
    }

    public Colour WithAlpha(float a) => this with { A = a };

    /// <summary>Lighter towards white for t &gt; 0, darker towards black for t &lt; 0.</summary>
    public Colour Shade(float t) => t >= 0 ? Mix(new Colour(1, 1, 1, A), t) : Mix(new Colour(0, 0, 0, A), -t);

    public Colour Mix(Colour other, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Colour(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
    }
}
