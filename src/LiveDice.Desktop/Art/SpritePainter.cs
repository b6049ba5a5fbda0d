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
        // Painted straight into the array the sprite keeps: no native bitmap to copy from and free.
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* data = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)data, info.RowBytes)
                    ?? throw new InvalidOperationException($"sprite '{recipe.Id}' ({w}x{h}) has no surface to paint on");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(w / recipe.Width, h / recipe.Height);
                recipe.Paint(canvas, context);
                canvas.Flush();
            }
        }
        return new PaintedSprite(recipe.Id, w, h, pixels);
    }

    /// <summary>Paints every sprite, several at once: painting is the slow part of start-up.</summary>
    public IReadOnlyList<PaintedSprite> PaintAll(SpriteCatalogue catalogue) => PaintAll(catalogue.All);

    /// <summary>Paints these sprites, several at once.</summary>
    public IReadOnlyList<PaintedSprite> PaintAll(IReadOnlyList<SpriteRecipe> recipes)
    {
        var result = new PaintedSprite[recipes.Count];
        Parallel.For(0, recipes.Count, i => result[i] = Paint(recipes[i]));
        return result;
    }
}
