using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>Paints sprites into RGBA pixel buffers at a given density (pixels per canvas unit).</summary>
public sealed class SpritePainter(ArtContext context, float density)
{
    public float Density { get; } = density > 0 ? density : throw new ArgumentOutOfRangeException(nameof(density));

    public PaintedSprite Paint(SpriteRecipe recipe)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(recipe.Width * Density));
        int h = Math.Max(1, (int)MathF.Ceiling(recipe.Height * Density));
        // Premultiplied, so filtering and mipmaps never darken the soft edges; the renderer blends premultiplied.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / recipe.Width, h / recipe.Height);
            recipe.Paint(canvas, context);
            canvas.Flush();
        }
        return new PaintedSprite(recipe.Id, w, h, bitmap.Bytes);
    }

    /// <summary>Paints every sprite, several at once: painting is the slow part of start-up.</summary>
    public IReadOnlyList<PaintedSprite> PaintAll(SpriteCatalogue catalogue)
    {
        var recipes = catalogue.All;
        var result = new PaintedSprite[recipes.Count];
        Parallel.For(0, recipes.Count, i => result[i] = Paint(recipes[i]));
        return result;
    }
}
