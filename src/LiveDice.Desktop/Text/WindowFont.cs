using System.Runtime.InteropServices;
using Raylib_cs;

namespace LiveDice.Desktop.Text;

/// <summary>
/// One system font rasterised into the window at one pixel size, holding the glyphs of a codepoint set.
/// Its atlas is premultiplied white in two channels (coverage as gray and alpha: the window blends
/// premultiplied, and the texture samples as grey-grey-grey-alpha), half the bytes of RGBA. Texts are drawn
/// from a size close to their own, so only a font drawn much smaller than its size (the smallest one) gets
/// mipmaps. Load it again when the set has grown.
/// </summary>
public sealed unsafe class WindowFont : IDisposable
{
    private readonly SystemFont _source;
    private readonly int _baseSize;
    private readonly bool _mipmaps;
    private Font _font;
    private bool _loaded;
    private GlyphMetrics _metrics = GlyphMetrics.Empty;

    /// <param name="mipmaps">For a font that texts are drawn from at well under its size.</param>
    public WindowFont(SystemFont source, int baseSize, bool mipmaps = false)
    {
        _source = source;
        _baseSize = baseSize;
        _mipmaps = mipmaps;
    }

    public Font Font => _font;
    public SystemFont Source => _source;
    public int BaseSize => _baseSize;

    /// <summary>The codepoint set version the glyphs were loaded for, -1 before the first load.</summary>
    public int LoadedVersion { get; private set; } = -1;

    /// <summary>Glyphs rasterised off the window's thread, waiting to be adopted by their font on it.</summary>
    public sealed class Glyphs
    {
        internal GlyphInfo* Infos;
        internal Rectangle* Recs;
        internal int Count;
        internal Image Atlas;
        internal int Version;
        internal int Padding;
        internal GlyphMetrics Metrics = GlyphMetrics.Empty;
    }

    /// <summary>
    /// Rasterises the glyphs of a codepoint set into a premultiplied atlas image: all on the CPU, no window
    /// needed, so any thread may do it (a new size or a grown set does not stall a frame).
    /// </summary>
    public static Glyphs Rasterize(SystemFont source, int baseSize, int[] codepoints, int version, bool mipmaps = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(codepoints);
        var glyphs = new Glyphs { Count = codepoints.Length, Version = version, Padding = PaddingFor(mipmaps) };
        fixed (byte* data = source.Data)
        fixed (int* cps = codepoints)
            glyphs.Infos = Raylib.LoadFontData(data, source.Data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs.Infos == null)
            throw new InvalidOperationException($"the window could not load the font {source.FamilyName} {source.StyleName}");
        glyphs.Atlas = GlyphAtlas.Pack(glyphs.Infos, glyphs.Count, glyphs.Padding, out glyphs.Recs);
        glyphs.Metrics = new GlyphMetrics(glyphs.Infos, glyphs.Recs, glyphs.Count, baseSize);
        // The glyphs' own images are only for drawing into images; the atlas holds them all.
        for (int i = 0; i < glyphs.Count; i++)
        {
            Raylib.UnloadImage(glyphs.Infos[i].Image);
            glyphs.Infos[i].Image = default;
        }
        return glyphs;
    }

    /// <summary>
    /// Transparent texels around each glyph: bilinear sampling at about the font's size reads one texel
    /// beyond the glyph; each mipmap level halves what the padding keeps apart.
    /// </summary>
    private static int PaddingFor(bool mipmaps) => mipmaps ? 4 : 2;

    /// <summary>Loads the glyphs of a codepoint set now (on the window's thread).</summary>
    public void Load(FontCodepoints codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        Adopt(Rasterize(_source, _baseSize, codepoints.ToArray(), codepoints.Version, _mipmaps));
    }

    /// <summary>Takes rasterised glyphs (on the window's thread): the atlas goes to the GPU, bilinear filtered (trilinear with mipmaps).</summary>
    public void Adopt(Glyphs glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        var texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
        Raylib.UnloadImage(glyphs.Atlas);
        if (texture.Id == 0)
            throw new InvalidOperationException($"the window could not load the font {_source.FamilyName} {_source.StyleName}");
        if (_mipmaps)
            Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, _mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = _baseSize,
            GlyphCount = glyphs.Count,
            GlyphPadding = glyphs.Padding,
            Texture = texture,
            Recs = glyphs.Recs,
            Glyphs = glyphs.Infos,
        };
        if (_loaded)
            Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;
        LoadedVersion = glyphs.Version;
        _metrics = glyphs.Metrics;
    }

    /// <summary>The width of a line of codepoints at a pixel size, as the window will draw it.</summary>
    public float Measure(ReadOnlySpan<int> line, float pixelSize) => _metrics.Measure(line, pixelSize);

    /// <inheritdoc cref="GlyphMetrics.Overhang"/>
    public (float Above, float Below) Overhang(TextLines lines, float pixelSize) => _metrics.Overhang(lines, pixelSize);

    /// <summary>Draws a line with its top-left corner at a screen point.</summary>
    public void Draw(ReadOnlySpan<int> line, System.Numerics.Vector2 topLeft, float pixelSize, Color tint)
    {
        if (line.Length == 0)
            return;
        fixed (int* cps = line)
            Raylib.DrawTextCodepoints(_font, cps, line.Length, topLeft, pixelSize, 0, tint);
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
