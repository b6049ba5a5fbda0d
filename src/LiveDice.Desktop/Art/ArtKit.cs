using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>Colour and shape helpers shared by the painters.</summary>
public static class ArtKit
{
    public static readonly SKColor Gold = Hex("#E8C36A");
    public static readonly SKColor GoldLight = Hex("#FFF0BE");
    public static readonly SKColor GoldDark = Hex("#9A7430");

    public static SKColor Hex(string hex) =>
        SKColor.TryParse(hex, out var c) ? c : throw new FormatException($"not a colour: '{hex}'");

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black, t);

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width };

    public static SKPaint Stroke(SKShader shader, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Shader = shader, StrokeWidth = width };

    public static SKMaskFilter Blur(float sigma) => SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);

    public static SKShader Vertical(SKRect r, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Horizontal(SKRect r, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateLinearGradient(new SKPoint(r.Left, r.MidY), new SKPoint(r.Right, r.MidY), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint centre, float radius, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(centre, radius, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>A metallic gold running top to bottom across the given rectangle.</summary>
    public static SKShader GoldShader(SKRect r) =>
        Vertical(r, [GoldLight, Gold, GoldDark, Gold, GoldLight], [0f, 0.3f, 0.55f, 0.8f, 1f]);

    public static SKRoundRect Rounded(SKRect r, float radius) => new(r, radius, radius);

    /// <summary>A soft shadow under a rounded shape.</summary>
    public static void Shadow(SKCanvas canvas, SKRoundRect shape, float dy, float sigma, float alpha)
    {
        using var paint = Fill(Alpha(SKColors.Black, alpha));
        paint.MaskFilter = Blur(sigma);
        var r = new SKRoundRect(shape);
        r.Offset(0, dy);
        canvas.DrawRoundRect(r, paint);
    }

    /// <summary>Fine grain that makes a flat fill read as cloth; the same seed gives the same cloth.</summary>
    public static void Grain(SKCanvas canvas, SKRect area, float alpha, int seed)
    {
        const int tile = 96;
        using var grain = new SKBitmap(new SKImageInfo(tile, tile, SKColorType.Rgba8888, SKAlphaType.Premul));
        var random = new Random(seed);
        // Written straight into the bitmap's pixels, premultiplied as the bitmap keeps them (a call per
        // pixel cost the felt most of its painting time).
        var pixels = grain.GetPixelSpan();
        for (int i = 0; i < tile * tile; i++)
        {
            bool light = random.Next(2) == 0;
            byte a = (byte)(random.NextDouble() * alpha * 255);
            byte v = light ? MulDiv255(a, a) : (byte)0;
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = v;
            pixels[i * 4 + 3] = a;
        }
        grain.NotifyPixelsChanged();
        using var shader = SKShader.CreateBitmap(grain, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat,
            SKMatrix.CreateScale(0.5f, 0.5f));
        using var paint = Fill(shader);
        canvas.DrawRect(area, paint);
    }

    /// <summary>x·y/255 rounded, as the painter premultiplies a colour.</summary>
    private static byte MulDiv255(int x, int y)
    {
        int p = x * y + 128;
        return (byte)((p + (p >> 8)) >> 8);
    }

    /// <summary>Draws a text centred on a point (the point is the middle of the text's cap height).</summary>
    public static void CentredText(SKCanvas canvas, string text, SKPoint at, SKFont font, SKPaint paint)
    {
        font.MeasureText(text, out var bounds, paint);
        canvas.DrawText(text, at.X - bounds.MidX, at.Y - bounds.MidY, SKTextAlign.Left, font, paint);
    }
}
