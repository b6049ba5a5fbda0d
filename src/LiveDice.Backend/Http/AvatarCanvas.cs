namespace LiveDice.Backend.Http;

/// <summary>
/// A small anti-aliased painter for generated pictures: shapes are tests of a point in the unit square
/// (x right, y down), each pixel takes 4 × 4 samples, and paint is blended over what is there.
/// </summary>
internal sealed class AvatarCanvas
{
    private const int Samples = 4;
    private readonly float[] _rgba;

    public AvatarCanvas(int size)
    {
        Size = size;
        _rgba = new float[size * size * 4];
    }

    public int Size { get; }

    /// <summary>How much the shapes are enlarged about <see cref="Focus"/> (1: the unit square fills the picture).</summary>
    public float Zoom { get; set; } = 1;

    public (float X, float Y) Focus { get; set; } = (0.5f, 0.5f);

    /// <summary>Paints every point inside <paramref name="shape"/> with the colour <paramref name="paint"/> gives for that point.</summary>
    public void Fill(Func<float, float, bool> shape, Func<float, float, Colour> paint, float left = 0, float top = 0, float right = 1, float bottom = 1)
    {
        float zoom = Zoom;
        var (fx, fy) = Focus;
        int x0 = Math.Max(0, (int)MathF.Floor(ToPicture(left, fx) * Size)), x1 = Math.Min(Size, (int)MathF.Ceiling(ToPicture(right, fx) * Size));
        int y0 = Math.Max(0, (int)MathF.Floor(ToPicture(top, fy) * Size)), y1 = Math.Min(Size, (int)MathF.Ceiling(ToPicture(bottom, fy) * Size));
        float step = 1f / (Size * Samples * zoom);
        float ox = fx - fx / zoom, oy = fy - fy / zoom;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    float v = oy + (py * Samples + sy + 0.5f) * step;
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        if (shape(ox + (px * Samples + sx + 0.5f) * step, v))
                            hits++;
                    }
                }
                if (hits == 0)
                    continue;
                float cx = ox + (px + 0.5f) / (Size * zoom), cy = oy + (py + 0.5f) / (Size * zoom);
                Blend(px, py, paint(cx, cy), hits / (float)(Samples * Samples));
            }
        }
    }

    public void Fill(Func<float, float, bool> shape, Colour colour, float left = 0, float top = 0, float right = 1, float bottom = 1) =>
        Fill(shape, (_, _) => colour, left, top, right, bottom);

    public void Ellipse(float cx, float cy, float rx, float ry, Colour colour) =>
        Fill(Shapes.Ellipse(cx, cy, rx, ry), colour, cx - rx, cy - ry, cx + rx, cy + ry);

    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, Colour> paint) =>
        Fill(Shapes.Ellipse(cx, cy, rx, ry), paint, cx - rx, cy - ry, cx + rx, cy + ry);

    /// <summary>A stroke of width <paramref name="width"/> with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Colour colour) =>
        Fill(Shapes.Capsule(ax, ay, bx, by, width / 2), colour,
            MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width);

    /// <summary>Straight-alpha RGBA bytes, top row first.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            float a = _rgba[i + 3];
            bytes[i + 3] = Byte(a);
            if (a <= 0)
                continue;
            bytes[i] = Byte(_rgba[i] / a);
            bytes[i + 1] = Byte(_rgba[i + 1] / a);
            bytes[i + 2] = Byte(_rgba[i + 2] / a);
        }
        return bytes;
    }

    private float ToPicture(float unit, float focus) => (unit - focus) * Zoom + focus;

    private void Blend(int px, int py, Colour colour, float coverage)
    {
        int i = (py * Size + px) * 4;
        float a = colour.A * coverage;
        float keep = 1 - a;
        // Premultiplied while painting, so translucent layers add up as they should.
        _rgba[i] = colour.R * a + _rgba[i] * keep;
        _rgba[i + 1] = colour.G * a + _rgba[i + 1] * keep;
        _rgba[i + 2] = colour.B * a + _rgba[i + 2] * keep;
        _rgba[i + 3] = a + _rgba[i + 3] * keep;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
