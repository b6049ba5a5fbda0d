using LiveDice.Desktop.Art;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>Where a sprite is on the GPU: a texture and the part of it that holds the sprite.</summary>
/// <param name="Opaque">The wholly opaque core as fractions of the source (see <see cref="OpaqueCore"/>), or empty.</param>
public readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source, Rectangle Opaque = default);

/// <summary>
/// The painted sprites as GPU textures, by sprite id. Small sprites share atlas pages (one texture, one
/// batch for a table full of chips); large ones (the felt, the board) get a texture each. Needs an open window.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    public const int PageSize = 2048;
    public const int LargePiece = 1024;
    private const int Padding = 8;

    private readonly Dictionary<string, SpriteRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = [];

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

    /// <summary>Replaces every sprite with a new painting of the set (the first, or one at a new scale).</summary>
    public void Upload(IReadOnlyList<PaintedSprite> sprites)
    {
        // The old painting goes first: a repaint after a resize must not keep the previous pages alive.
        ReleaseSprites();
        var small = new List<PaintedSprite> { new(WhiteId, WhiteSize, WhiteSize, Enumerable.Repeat((byte)255, WhiteSize * WhiteSize * 4).ToArray()) };
        foreach (var sprite in sprites)
        {
            if (sprite.PixelWidth > LargePiece || sprite.PixelHeight > LargePiece)
            {
                var texture = TextureUpload.FromPremultiplied(sprite.Rgba, sprite.PixelWidth, sprite.PixelHeight, mipmaps: true);
                _textures.Add(texture);
                _regions[sprite.Id] = new SpriteRegion(texture, new Rectangle(0, 0, sprite.PixelWidth, sprite.PixelHeight),
                    OpaqueCore.Of(sprite.Rgba, sprite.PixelWidth, sprite.PixelHeight));
            }
            else
            {
                small.Add(sprite);
            }
        }

        var placements = AtlasPacker.Pack(small.Select(s => (s.PixelWidth, s.PixelHeight)).ToList(), PageSize, Padding);
        int pages = placements.Max(p => p.Page) + 1;
        for (int page = 0; page < pages; page++)
        {
            // A page is only as tall as what is on it.
            int height = 0;
            for (int i = 0; i < small.Count; i++)
                if (placements[i].Page == page)
                    height = Math.Max(height, placements[i].Y + small[i].PixelHeight + Padding);
            var pixels = new byte[PageSize * height * 4];
            for (int i = 0; i < small.Count; i++)
                if (placements[i].Page == page)
                    Blit(small[i], pixels, placements[i].X, placements[i].Y);
            var texture = TextureUpload.FromPremultiplied(pixels, PageSize, height, mipmaps: true);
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

    public bool TryGet(string id, out SpriteRegion region) => _regions.TryGetValue(id, out region);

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

    private static void Blit(PaintedSprite sprite, byte[] page, int x, int y)
    {
        int row = sprite.PixelWidth * 4;
        for (int r = 0; r < sprite.PixelHeight; r++)
            Buffer.BlockCopy(sprite.Rgba, r * row, page, ((y + r) * PageSize + x) * 4, row);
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
