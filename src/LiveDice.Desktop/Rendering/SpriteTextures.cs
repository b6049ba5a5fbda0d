using LiveDice.Desktop.Art;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>Where a sprite is on the GPU: a texture and the part of it that holds the sprite.</summary>
/// <param name="Opaque">The wholly opaque core as fractions of the source (see <see cref="OpaqueCore"/>), or empty.</param>
public readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source, Rectangle Opaque = default);

/// <summary>
/// The painted sprites as GPU textures, by sprite id. The small sprites, and the large ones the table shows
/// from the start (the felt, the board), share atlas pages: one texture, one batch for a table full of chips.
/// Those pages keep mip levels, since chips, dice and icons are drawn at half their painted size and less.
/// Every other large sprite (the panels of dialogs and screens, drawn at the size they were painted for)
/// gets an exact texture of its own without mip levels, when it is first painted. Needs an open window.
/// </summary>
public sealed class SpriteTextures(Func<string, bool> paintable) : IDisposable
{
    public const int PageSize = 2048;
    public const int LargePiece = 1024;
    private const int Padding = 8;

    private readonly Dictionary<string, SpriteRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = [];
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <summary>A white block on the first atlas page: plain rectangles draw from it without leaving the sprites' batch.</summary>
    private const string WhiteId = "\0white";
    private const int WhiteSize = 8;

    public int Count => _regions.Count;

    /// <summary>The middle of the white block (away from its filtered edges); tinted, it is a plain rectangle.</summary>
    public SpriteRegion White { get; private set; }

    /// <summary>How many textures hold the sprites.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Texels of the sprites' textures (level 0), four bytes each.</summary>
    public long Texels
    {
        get
        {
            long texels = 0;
            foreach (var texture in _textures)
                texels += (long)texture.Width * texture.Height;
            return texels;
        }
    }

    /// <summary>Bytes of the sprites' textures with their mip levels.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var texture in _textures)
                for (int level = 0, w = texture.Width, h = texture.Height; level < texture.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                    bytes += (long)w * h * 4;
            return bytes;
        }
    }

    /// <summary>Whether there is art for the id (held here or not).</summary>
    public bool Paintable(string id) => paintable(id);

    /// <summary>Ids asked for by <see cref="TryGet"/> that have art but are not held, since <see cref="ClearAsked"/>.</summary>
    public IReadOnlyCollection<string> Asked => _asked;

    public void ClearAsked() => _asked.Clear();

    /// <summary>Called with an id as it is first noted in <see cref="Asked"/>: its painting can start while the frame is still being prepared.</summary>
    public Action<string>? WhenAsked { get; set; }

    /// <summary>
    /// Uploads new paintings (a whole set, sprites painted since, the window-shaped felt) and disposes them:
    /// their pixels are on the GPU now.
    /// </summary>
    public void Apply(SpriteChanges changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (changes.Replace is { } set)
        {
            Upload(set.Shared, set.Own);
            DisposeAll(set.Shared);
            DisposeAll(set.Own);
        }
        foreach (var sprite in changes.Added)
            if (!_regions.ContainsKey(sprite.Id))
                AddOwn(sprite, mipmaps: false);
        DisposeAll(changes.Added);
        if (changes.FeltChanged)
        {
            SetBackdrop(changes.Felt);
            changes.Felt?.Dispose();
        }
    }

    private static void DisposeAll(IEnumerable<PaintedSprite> sprites)
    {
        foreach (var sprite in sprites)
            sprite.Dispose();
    }

    /// <summary>
    /// Replaces every sprite with a new painting of the set: <paramref name="shared"/> onto the atlas pages
    /// (one too large for a page gets a texture of its own, with mip levels all the same), <paramref name="own"/>
    /// each onto an exact texture without mip levels.
    /// </summary>
    private void Upload(IReadOnlyList<PaintedSprite> shared, IReadOnlyList<PaintedSprite> own)
    {
        // The old painting goes first: a repaint after a resize must not keep the previous pages alive.
        ReleaseSprites();
        using var whiteBlock = new PaintedSprite(WhiteId, WhiteSize, WhiteSize);
        whiteBlock.Rgba.Fill(255);
        var small = new List<PaintedSprite> { whiteBlock };
        foreach (var sprite in shared)
        {
            if (sprite.PixelWidth <= LargePiece && sprite.PixelHeight <= LargePiece)
                small.Add(sprite);
            else
                AddOwn(sprite, mipmaps: true);
        }
        foreach (var sprite in own)
            AddOwn(sprite, mipmaps: false);

        var layout = AtlasPacker.Pack(small.Select(s => (s.PixelWidth, s.PixelHeight)).ToList(), PageSize, Padding);
        var placements = layout.Placements;
        for (int page = 0; page < layout.Pages.Length; page++)
        {
            var (width, height) = layout.Pages[page];
            Texture2D texture;
            // The page is put together in native memory, given back as soon as it is uploaded.
            using (var pixels = new PixelBuffer(width * height * 4))
            {
                for (int i = 0; i < small.Count; i++)
                    if (placements[i].Page == page)
                        Blit(small[i], pixels.Span, width, placements[i].X, placements[i].Y);
                texture = TextureUpload.FromPremultiplied(pixels.Span, width, height, mipmaps: true);
            }
            _textures.Add(texture);
            for (int i = 0; i < small.Count; i++)
                if (placements[i].Page == page)
                    _regions[small[i].Id] = new SpriteRegion(texture, new Rectangle(placements[i].X, placements[i].Y, small[i].PixelWidth, small[i].PixelHeight),
                        OpaqueCore.Of(small[i].Rgba, small[i].PixelWidth, small[i].PixelHeight));
        }
        var white = _regions[WhiteId];
        _regions.Remove(WhiteId);
        White = white with { Source = new Rectangle(white.Source.X + WhiteSize / 2 - 1, white.Source.Y + WhiteSize / 2 - 1, 2, 2) };
    }

    private void AddOwn(PaintedSprite sprite, bool mipmaps)
    {
        var texture = TextureUpload.FromPremultiplied(sprite.Rgba, sprite.PixelWidth, sprite.PixelHeight, mipmaps);
        _textures.Add(texture);
        _regions[sprite.Id] = new SpriteRegion(texture, new Rectangle(0, 0, sprite.PixelWidth, sprite.PixelHeight),
            OpaqueCore.Of(sprite.Rgba, sprite.PixelWidth, sprite.PixelHeight));
    }

    /// <summary>Where the sprite is; false when it is not held (an id with art is then noted in <see cref="Asked"/>).</summary>
    public bool TryGet(string id, out SpriteRegion region)
    {
        if (_regions.TryGetValue(id, out region))
            return true;
        if (paintable(id) && _asked.Add(id))
            WhenAsked?.Invoke(id);
        return false;
    }

    private Texture2D _backdrop;

    /// <summary>The felt painted for the window's shape when that is not the canvas's (null: none yet, or not needed).</summary>
    public SpriteRegion? Backdrop { get; private set; }

    /// <summary>Replaces the window-shaped felt (null removes it).</summary>
    public void SetBackdrop(PaintedSprite? felt)
    {
        if (_backdrop.Id != 0)
            Raylib.UnloadTexture(_backdrop);
        _backdrop = default;
        Backdrop = null;
        if (felt is null)
            return;
        _backdrop = TextureUpload.FromPremultiplied(felt.Rgba, felt.PixelWidth, felt.PixelHeight, mipmaps: false);
        Backdrop = new SpriteRegion(_backdrop, new Rectangle(0, 0, felt.PixelWidth, felt.PixelHeight), new Rectangle(0, 0, 1, 1));
    }

    private static void Blit(PaintedSprite sprite, Span<byte> page, int pageWidth, int x, int y)
    {
        int row = sprite.PixelWidth * 4;
        var pixels = sprite.Rgba;
        for (int r = 0; r < sprite.PixelHeight; r++)
            pixels.Slice(r * row, row).CopyTo(page.Slice(((y + r) * pageWidth + x) * 4, row));
    }

    public void Dispose()
    {
        SetBackdrop(null);
        ReleaseSprites();
    }

    private void ReleaseSprites()
    {
        foreach (var texture in _textures)
            Raylib.UnloadTexture(texture);
        _textures.Clear();
        _regions.Clear();
    }
}
