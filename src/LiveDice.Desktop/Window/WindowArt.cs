using LiveDice.Desktop.Art;

namespace LiveDice.Desktop.Window;

/// <summary>How the window gets its sprites painted: at a density (pixels per canvas unit), and the felt for a window shape (units).</summary>
public sealed class WindowArt(SpriteCatalogue catalogue, ArtContext context)
{
    /// <summary>Whether there is art for the sprite id.</summary>
    public bool Paints(string id) => catalogue.Contains(id);

    public IReadOnlyList<PaintedSprite> PaintAll(float density) => new SpritePainter(context, density).PaintAll(catalogue);

    public PaintedSprite PaintFelt(float width, float height, float density) =>
        new SpritePainter(context, density).Paint(TableArt.FeltFor(width, height));
}
