using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>Paints sprites into RGBA pixel buffers at a given density (pixels per canvas unit).</summary>
public sealed class SpritePainter(ArtContext context, float density)
{
    /// <summary>Rows of pixels per band when a large sprite is painted on several workers at once.</summary>
    public const int BandRows = 160;

    private const int MostBands = 8;

    public float Density { get; } = density > 0 ? density : throw new ArgumentOutOfRangeException(nameof(density));

    /// <summary>
    /// Paints one sprite. A tall one is painted in horizontal bands on several workers at once (each band
    /// runs the whole recipe, clipped to its rows): the felt or a dialog's panel is then in within a few
    /// milliseconds, which a frame that shows it for the first time can wait for.
    /// </summary>
    public PaintedSprite Paint(SpriteRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        int w = Math.Max(1, (int)MathF.Ceiling(recipe.Width * Density));
        int h = Math.Max(1, (int)MathF.Ceiling(recipe.Height * Density));
        // Painted straight into the sprite's own buffer: no bitmap to copy from and free.
        var sprite = new PaintedSprite(recipe.Id, w, h);
        int bands = Math.Clamp(h / BandRows, 1, Math.Min(MostBands, Environment.ProcessorCount));
        int rows = (h + bands - 1) / bands;
        if (bands == 1)
            PaintRows(recipe, sprite, 0, h);
        else
            Parallel.For(0, bands, b => PaintRows(recipe, sprite, b * rows, Math.Min(h, (b + 1) * rows)));
        return sprite;
    }

    private void PaintRows(SpriteRecipe recipe, PaintedSprite sprite, int top, int bottom)
    {
        int w = sprite.PixelWidth, h = sprite.PixelHeight;
        if (bottom <= top)
            return;
        // Premultiplied, so filtering and mipmaps never darken the soft edges; the renderer blends premultiplied.
        var info = new SKImageInfo(w, bottom - top, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, sprite.Address + top * w * 4, w * 4)
            ?? throw new InvalidOperationException($"sprite '{recipe.Id}' ({w}x{h}) has no surface to paint on");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(0, -top);
        canvas.Scale(w / recipe.Width, h / recipe.Height);
        recipe.Paint(canvas, context);
        canvas.Flush();
    }

    /// <summary>Paints every sprite, several at once: painting is the slow part of start-up.</summary>
    public IReadOnlyList<PaintedSprite> PaintAll(SpriteCatalogue catalogue) => PaintAll(catalogue.All);

    /// <summary>Paints these sprites, several at once.</summary>
    public IReadOnlyList<PaintedSprite> PaintAll(IReadOnlyList<SpriteRecipe> recipes)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        var result = new PaintedSprite[recipes.Count];
        Parallel.For(0, recipes.Count, i => result[i] = Paint(recipes[i]));
        return result;
    }
}
