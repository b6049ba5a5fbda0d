/*
 * Keeps each recipe in a dictionary, for exact lookup by id, and in a list that holds the order of
 * registration; Add is the only method that fills them.
 */
namespace LiveDice.Desktop.Art;

/// <summary>Every sprite the renderer can draw, by id.</summary>
public sealed class SpriteCatalogue
{
    private readonly Dictionary<string, SpriteRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly List<SpriteRecipe> _ordered = [];

    public IReadOnlyList<SpriteRecipe> All => _ordered;

    public void Add(string id, float width, float height, Action<SkiaSharp.SKCanvas, ArtContext> paint)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{id}' needs a positive size");
        // A repeated id throws before the list is touched, so both collections go on holding the
        // same recipes.
        if (!_recipes.TryAdd(id, new SpriteRecipe(id, width, height, paint)))
            throw new InvalidOperationException($"sprite '{id}' is painted twice");
        _ordered.Add(_recipes[id]);
    }

    public bool Contains(string id) => _recipes.ContainsKey(id);

    public SpriteRecipe? Find(string id) => _recipes.GetValueOrDefault(id);
}
