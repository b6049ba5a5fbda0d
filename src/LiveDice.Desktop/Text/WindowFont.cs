using System.Runtime.InteropServices;
using Raylib_cs;

namespace LiveDice.Desktop.Text;

/// <summary>
/// One system font rasterised into the window at one pixel size, holding the glyphs of a codepoint set.
/// Its atlas is premultiplied (the window blends premultiplied) and mipmapped, for texts drawn smaller.
/// Load it again when the set has grown.
/// </summary>
public sealed unsafe class WindowFont : IDisposable
{
    private readonly SystemFont _source;
    private readonly int _baseSize;
    private Font _font;
    private bool _loaded;
    private Dictionary<int, int> _glyphIndex = [];
    private float[] _advance = [];

    public WindowFont(SystemFont source, int baseSize)
    {
        _source = source;
        _baseSize = baseSize;
    }

    public Font Font => _font;
    public int BaseSize => _baseSize;

    /// <summary>The codepoint set version the glyphs were loaded for, -1 before the first load.</summary>
    public int LoadedVersion { get; private set; } = -1;

    public void Load(FontCodepoints codepoints)
    {
        int[] set = codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(_source.FileExtension, _source.Data, _baseSize, set, set.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
            throw new InvalidOperationException($"the window could not load the font {_source.FamilyName} {_source.StyleName}");
        Premultiply(ref font);
        if (_loaded)
            Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;
        LoadedVersion = codepoints.Version;
        IndexGlyphs();
    }

    /// <summary>The width of a line of codepoints at a pixel size, as the window will draw it.</summary>
    public float Measure(ReadOnlySpan<int> line, float pixelSize)
    {
        float width = 0;
        foreach (int cp in line)
            width += AdvanceOf(cp);
        return width * pixelSize / _baseSize;
    }

    /// <summary>Draws a line with its top-left corner at a screen point.</summary>
    public void Draw(ReadOnlySpan<int> line, System.Numerics.Vector2 topLeft, float pixelSize, Color tint)
    {
        if (line.Length == 0)
            return;
        fixed (int* cps = line)
            Raylib.DrawTextCodepoints(_font, cps, line.Length, topLeft, pixelSize, 0, tint);
    }

    private float AdvanceOf(int codepoint)
    {
        // A missing glyph is drawn as the font's '?', as the window's text drawing does.
        if (!_glyphIndex.TryGetValue(codepoint, out int i) && !_glyphIndex.TryGetValue('?', out i))
            return 0;
        return _advance[i];
    }

    private void IndexGlyphs()
    {
        var index = new Dictionary<int, int>(_font.GlyphCount);
        var advance = new float[_font.GlyphCount];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var glyph = _font.Glyphs[i];
            index.TryAdd(glyph.Value, i);
            advance[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width;
        }
        _glyphIndex = index;
        _advance = advance;
    }

    /// <summary>White glyphs with coverage in alpha become premultiplied, mipmapped and trilinear filtered.</summary>
    private static void Premultiply(ref Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = texture;
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
