using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// The pictures that raw images show (avatars above all), in slots of shared pages, so a hundred avatars
/// draw in one batch from one texture. A picture is uploaded into its slot when first drawn and again
/// whenever its version or its corner radius changes; its edge pixels are repeated into a border so that
/// filtering and the smaller mipmap levels do not bleed its neighbours in. A picture too big for a page
/// gets a texture of its own. Slots not drawn for a while are given back.
/// </summary>
public sealed class PictureAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int LargestInPage = 256;
    private const int Border = 4;
    private const int UnusedFramesBeforeRelease = 300;

    private sealed class Entry
    {
        public TextAtlas.Slot? Slot;
        public Texture2D Own;
        public SpriteRegion Region;
        public int Version;
        public float Radius;
        public long LastUsed;
    }

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stale = [];
    private readonly TextAtlas _slots = new(PageSize, PageSize);
    private readonly List<Texture2D> _pages = [];
    private readonly List<bool> _dirty = [];
    private byte[] _pixels = [];
    private byte[] _bordered = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Textures holding the pictures: the pages and the large pictures' own.</summary>
    public int TextureCount
    {
        get
        {
            int own = 0;
            foreach (var entry in _entries.Values)
                if (entry.Slot is null)
                    own++;
            return _pages.Count + own;
        }
    }

    /// <summary>Uploads made so far (for tests and the benchmark).</summary>
    public int Uploads { get; private set; }

    /// <summary>Where the picture is, uploaded if it is new or changed; false for an empty picture. The radius is in picture pixels.</summary>
    public bool TryGet(Picture picture, float cornerRadiusPixels, out SpriteRegion region)
    {
        region = default;
        if (picture.Width == 0 || picture.Height == 0)
            return false;
        if (!_entries.TryGetValue(picture, out var entry))
        {
            entry = new Entry { Version = picture.Version - 1 };
            _entries[picture] = entry;
        }
        if (entry.Version != picture.Version || Math.Abs(entry.Radius - cornerRadiusPixels) > 0.25f || entry.Region.Texture.Id == 0)
            Upload(picture, cornerRadiusPixels, entry);
        entry.LastUsed = _frame;
        region = entry.Region;
        return true;
    }

    /// <summary>After the frame's pictures are known and before drawing: refreshes the mipmaps of the pages written to.</summary>
    public void EndUploads()
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            if (!_dirty[i])
                continue;
            var page = _pages[i];
            Raylib.GenTextureMipmaps(ref page);
            _pages[i] = page;
            _dirty[i] = false;
        }
    }

    /// <summary>Called once a frame: gives back the slots of pictures no longer shown.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
            return;
        foreach (var (picture, entry) in _entries)
            if (_frame - entry.LastUsed > UnusedFramesBeforeRelease)
                _stale.Add(picture);
        foreach (var picture in _stale)
        {
            Release(_entries[picture]);
            _entries.Remove(picture);
        }
        _stale.Clear();
    }

    private void Upload(Picture picture, float radius, Entry entry)
    {
        int w = picture.Width, h = picture.Height;
        Fill(picture, radius);
        entry.Version = picture.Version;
        entry.Radius = radius;
        Uploads++;
        if (w > LargestInPage || h > LargestInPage)
        {
            if (entry.Own.Id != 0 && entry.Own.Width == w && entry.Own.Height == h)
            {
                TextureUpload.Update(ref entry.Own, _pixels, mipmaps: true);
            }
            else
            {
                Release(entry);
                entry.Own = TextureUpload.FromPremultiplied(_pixels, w, h, mipmaps: true);
            }
            entry.Region = new SpriteRegion(entry.Own, new Rectangle(0, 0, w, h));
            return;
        }

        int bw = w + 2 * Border, bh = h + 2 * Border;
        if (entry.Slot is not { } slot || slot.Width < bw || slot.Height < bh)
        {
            Release(entry);
            slot = _slots.Allocate(bw, bh) ?? throw new InvalidOperationException("a picture slot larger than its page");
            entry.Slot = slot;
            while (_pages.Count <= slot.Page)
                AddPage();
        }
        Extrude(w, h);
        var page = _pages[slot.Page];
        Raylib.UpdateTextureRec(page, new Rectangle(slot.X, slot.Y, bw, bh), new ReadOnlySpan<byte>(_bordered, 0, bw * bh * 4));
        _dirty[slot.Page] = true;
        entry.Region = new SpriteRegion(page, new Rectangle(slot.X + Border, slot.Y + Border, w, h));
    }

    private void AddPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _pages.Add(texture);
        _dirty.Add(false);
    }

    private void Release(Entry entry)
    {
        if (entry.Slot is { } slot)
            _slots.Free(slot);
        entry.Slot = null;
        if (entry.Own.Id != 0)
            Raylib.UnloadTexture(entry.Own);
        entry.Own = default;
        entry.Region = default;
    }

    private void Fill(Picture picture, float radius)
    {
        int bytes = picture.Width * picture.Height * 4;
        if (_pixels.Length < bytes)
            _pixels = new byte[bytes];
        Premultiplied.CopyPicture(picture.Rgba, picture.Width, picture.Height, bottomUp: true, radius, _pixels);
    }

    /// <summary>The premultiplied pixels with their edge rows and columns repeated <see cref="Border"/> times around.</summary>
    private void Extrude(int w, int h)
    {
        int bw = w + 2 * Border, bh = h + 2 * Border;
        if (_bordered.Length < bw * bh * 4)
            _bordered = new byte[bw * bh * 4];
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - Border, 0, h - 1);
            int row = y * bw * 4;
            for (int x = 0; x < Border; x++)
            {
                Buffer.BlockCopy(_pixels, sy * w * 4, _bordered, row + x * 4, 4);
                Buffer.BlockCopy(_pixels, (sy * w + w - 1) * 4, _bordered, row + (Border + w + x) * 4, 4);
            }
            Buffer.BlockCopy(_pixels, sy * w * 4, _bordered, row + Border * 4, w * 4);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Release(entry);
        _entries.Clear();
        foreach (var page in _pages)
            Raylib.UnloadTexture(page);
        _pages.Clear();
        _dirty.Clear();
    }
}
