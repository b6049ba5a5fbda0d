using LiveDice.Desktop.Text;

namespace LiveDice.Desktop.Rendering;

/// <summary>The width of one line of codepoints at a pixel size.</summary>
public interface ILineMeasure
{
    float Measure(ReadOnlySpan<int> line, float pixels);
}

/// <summary>
/// Where the lines of a text go in its box: its final pixel size (a text that may shrink is made to fit
/// the box's width and height), each line's width, and the block's height. Laid out again in place.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.12f;

    private float[] _widths = new float[2];

    public float Pixels { get; private set; }
    public float LineHeight { get; private set; }
    public float Height { get; private set; }
    public float Width { get; private set; }
    public int LineCount { get; private set; }

    public ReadOnlySpan<float> LineWidths => _widths.AsSpan(0, LineCount);

    public static TextLayout Of<TMeasure>(TextLines lines, float pixels, float boxWidth, float boxHeight, bool shrinkToFit, TMeasure measure)
        where TMeasure : ILineMeasure
    {
        var layout = new TextLayout();
        layout.Lay(lines, pixels, boxWidth, boxHeight, shrinkToFit, measure);
        return layout;
    }

    public void Lay<TMeasure>(TextLines lines, float pixels, float boxWidth, float boxHeight, bool shrinkToFit, TMeasure measure)
        where TMeasure : ILineMeasure
    {
        int count = lines.LineCount;
        float widest = 0;
        for (int i = 0; i < count; i++)
            widest = MathF.Max(widest, measure.Measure(lines.Line(i), pixels));
        if (shrinkToFit && widest > boxWidth && widest > 0 && boxWidth > 0)
            pixels *= boxWidth / widest;
        float height = pixels + pixels * LineSpacing * (count - 1);
        if (shrinkToFit && height > boxHeight && height > 0 && boxHeight > 0)
            pixels *= boxHeight / height;

        if (_widths.Length < count)
            _widths = new float[count];
        float width = 0;
        for (int i = 0; i < count; i++)
        {
            _widths[i] = measure.Measure(lines.Line(i), pixels);
            width = MathF.Max(width, _widths[i]);
        }
        LineCount = count;
        Pixels = pixels;
        Width = width;
        LineHeight = pixels * LineSpacing;
        Height = pixels + pixels * LineSpacing * (count - 1);
    }
}
