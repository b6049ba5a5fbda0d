using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>Paints sprites into RGBA pixel buffers at a given density (pixels per canvas unit).</summary>
public sealed class SpritePainter(ArtContext context, float density)
{
    public float Density { get; } = density > 0 ? density : throw new ArgumentOutOfRangeException(nameof(density));

    public PaintedSprite Paint(SpriteSpec spec)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(spec.Width * Density));
        int h = Math.Max(1, (int)MathF.Ceiling(spec.Height * Density));
        // Premultiplied, so filtering and mipmaps never darken the soft edges; the renderer blends premultiplied.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / spec.Width, h / spec.Height);
            spec.Paint(canvas, context);
            canvas.Flush();
        }
        return new PaintedSprite(spec.Id, w, h, bitmap.Bytes);
    }

    /// <summary>Paints every sprite, several at once: painting is the slow part of start-up.</summary>
    public IReadOnlyList<PaintedSprite> PaintAll(SpriteCatalogue catalogue)
    {
        var specs = catalogue.All;
        var result = new PaintedSprite[specs.Count];
        Parallel.For(0, specs.Count, i => result[i] = Paint(specs[i]));
        return result;
    }
}
