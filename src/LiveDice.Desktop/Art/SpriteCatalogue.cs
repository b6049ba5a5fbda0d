namespace LiveDice.Desktop.Art;

/// <summary>Every sprite the renderer can draw, by id.</summary>
public sealed class SpriteCatalogue
{
    private readonly Dictionary<string, SpriteSpec> _specs = new(StringComparer.Ordinal);
    private readonly List<SpriteSpec> _ordered = [];

    public IReadOnlyList<SpriteSpec> All => _ordered;

    public void Add(string id, float width, float height, Action<SkiaSharp.SKCanvas, ArtContext> paint)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{id}' needs a positive size");
        if (!_specs.TryAdd(id, new SpriteSpec(id, width, height, paint)))
            throw new InvalidOperationException($"sprite '{id}' is painted twice");
        _ordered.Add(_specs[id]);
    }

    public bool Contains(string id) => _specs.ContainsKey(id);

    public SpriteSpec? Find(string id) => _specs.GetValueOrDefault(id);
}
