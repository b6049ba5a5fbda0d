using Raylib_cs;

namespace LiveDice.Desktop.Text;

/// <summary>
/// What a font's layout needs of its glyphs at its base size: each one's advance and how far its ink reaches
/// above and below the line. Built with the glyphs (on any thread); read while texts are laid out.
/// </summary>
public sealed unsafe class GlyphMetrics
{
    private readonly int _baseSize;
    private readonly Dictionary<int, int> _index;
    private readonly float[] _advance;
    private readonly float[] _top;
    private readonly float[] _bottom;

    public GlyphMetrics(GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize)
    {
        _baseSize = baseSize;
        _index = new Dictionary<int, int>(count);
        _advance = new float[count];
        _top = new float[count];
        _bottom = new float[count];
        for (int i = 0; i < count; i++)
        {
            var glyph = glyphs[i];
            _index.TryAdd(glyph.Value, i);
            _advance[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : recs[i].Width;
            _top[i] = glyph.OffsetY;
            _bottom[i] = glyph.OffsetY + recs[i].Height;
        }
    }

    public static GlyphMetrics Empty { get; } = new(null, null, 0, 1);

    /// <summary>The width of a line of codepoints at a pixel size, as the window will draw it.</summary>
    public float Measure(ReadOnlySpan<int> line, float pixelSize)
    {
        float width = 0;
        foreach (int cp in line)
            if (TryIndex(cp, out int i))
                width += _advance[i];
        return width * pixelSize / _baseSize;
    }

    /// <summary>
    /// How far the glyphs reach above the first line's top and below the last line's bottom (marks stacked on
    /// capitals, "Ặ", "Ỗ"; a dot under a descender), at a pixel size: the room a drawn text needs beyond its lines.
    /// </summary>
    public (float Above, float Below) Overhang(TextLines lines, float pixelSize)
    {
        ArgumentNullException.ThrowIfNull(lines);
        float top = 0, bottom = _baseSize;
        foreach (int cp in lines.Line(0))
            if (Inked(cp, out int i))
                top = MathF.Min(top, _top[i]);
        foreach (int cp in lines.Line(lines.LineCount - 1))
            if (Inked(cp, out int i))
                bottom = MathF.Max(bottom, _bottom[i]);
        float scale = pixelSize / _baseSize;
        return (-top * scale, (bottom - _baseSize) * scale);
    }

    // Spaces and tabs are not drawn (their blank images are a line tall, from the baseline down).
    private bool Inked(int codepoint, out int index)
    {
        index = 0;
        return codepoint != ' ' && codepoint != '\t' && TryIndex(codepoint, out index);
    }

    // A missing glyph is drawn as the font's '?', as the window's text drawing does.
    private bool TryIndex(int codepoint, out int index) =>
        _index.TryGetValue(codepoint, out index) || _index.TryGetValue('?', out index);
}
