using LiveDice.Desktop.Art;

namespace LiveDice.Desktop.Window;

/// <summary>How the window gets its sprites painted: by recipe at a density (pixels per canvas unit), and the felt for a window shape (units).</summary>
public sealed class WindowArt(SpriteCatalogue catalogue, ArtContext context)
{
    public IReadOnlyList<SpriteRecipe> Recipes => catalogue.All;

    /// <summary>Whether there is art for the sprite id.</summary>
    public bool Paints(string id) => catalogue.Contains(id);

    public SpriteRecipe? Find(string id) => catalogue.Find(id);

    public IReadOnlyList<PaintedSprite> Paint(IReadOnlyList<SpriteRecipe> recipes, float density) => new SpritePainter(context, density).PaintAll(recipes);

    public PaintedSprite Paint(SpriteRecipe recipe, float density) => new SpritePainter(context, density).Paint(recipe);

    public PaintedSprite PaintFelt(float width, float height, float density) => Paint(TableArt.FeltFor(width, height), density);
}
