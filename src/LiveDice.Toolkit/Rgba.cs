using System.Globalization;

namespace LiveDice.Toolkit;

/// <summary>A colour of four 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' may be left out).</summary>
    public static Rgba FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"Not a colour: \"{hex}\"");
        static byte Channel(ReadOnlySpan<char> s, int at, string hex)
        {
            if (!byte.TryParse(s.Slice(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v))
                throw new FormatException($"Not a colour: \"{hex}\"");
            return v;
        }
        return new Rgba(Channel(s, 0, hex), Channel(s, 2, hex), Channel(s, 4, hex), s.Length == 8 ? Channel(s, 6, hex) : (byte)255);
    }

    /// <summary>Per-channel linear blend; t is clamped to [0, 1].</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0f, 1f);
        static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Rgba(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>The same colour with its alpha multiplied by a factor in [0, 1].</summary>
    public Rgba WithAlpha(float factor) =>
        this with { A = (byte)MathF.Round(A * Math.Clamp(float.IsNaN(factor) ? 0 : factor, 0f, 1f)) };

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
