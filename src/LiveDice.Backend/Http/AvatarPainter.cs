using System.Security.Cryptography;
using System.Text;

namespace LiveDice.Backend.Http;

/// <summary>
/// A player's picture made from their id: a disc in a colour of its own with a symmetric five-by-five
/// pattern in white, the same picture for the same id every time.
/// </summary>
public static class AvatarPainter
{
    public const int Size = 96;

    public static byte[] Png(string id) => PngEncoder.Encode(Size, Size, Paint(id));

    public static byte[] Paint(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var (r, g, b) = FromHue(hash[0] * 360.0 / 256.0, 0.55, 0.52);
        var pattern = new bool[5, 5];
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var on = (hash[1 + y * 3 + x] & 1) == 1;
                pattern[x, y] = on;
                pattern[4 - x, y] = on;
            }
        }

        var pixels = new byte[Size * Size * 4];
        var centre = (Size - 1) / 2.0;
        var radius = Size / 2.0 - 1;
        var cell = Size * 0.11;
        var gridOrigin = centre - cell * 2.5;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var distance = Math.Sqrt(dx * dx + dy * dy);
                // One pixel of soft edge.
                var coverage = Math.Clamp(radius - distance + 0.5, 0, 1);
                if (coverage <= 0) continue;
                var cx = (int)Math.Floor((x - gridOrigin) / cell);
                var cy = (int)Math.Floor((y - gridOrigin) / cell);
                var white = cx is >= 0 and < 5 && cy is >= 0 and < 5 && pattern[cx, cy];
                // A soft light from the top left.
                var shade = 1.0 + 0.18 * (-(dx + dy) / (2 * radius));
                var i = (y * Size + x) * 4;
                pixels[i] = white ? (byte)245 : Channel(r * shade);
                pixels[i + 1] = white ? (byte)245 : Channel(g * shade);
                pixels[i + 2] = white ? (byte)240 : Channel(b * shade);
                pixels[i + 3] = (byte)Math.Round(coverage * 255);
            }
        }
        return pixels;
    }

    private static byte Channel(double v) => (byte)Math.Clamp(Math.Round(v * 255), 0, 255);

    private static (double R, double G, double B) FromHue(double hue, double saturation, double lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var h = hue / 60.0;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = lightness - c / 2;
        return (r + m, g + m, b + m);
    }
}
