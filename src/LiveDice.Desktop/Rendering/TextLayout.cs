using LiveDice.Desktop.Text;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Where the lines of a text go in its box: its final pixel size (a text that may shrink is made to fit
/// the box's width and height), each line's width, and the block's height.
/// </summary>
public readonly record struct TextLayout(float Pixels, float[] LineWidths, float LineHeight, float Height)
{
    public const float LineSpacing = 1.12f;

    public float Width => LineWidths.Length == 0 ? 0 : LineWidths.Max();

    /// <param name="measure">The width of one line at a pixel size.</param>
    public static TextLayout Of(int[][] lines, float pixels, float boxWidth, float boxHeight, bool shrinkToFit, Func<int[], float, float> measure)
    {
        float widest = 0;
        foreach (var line in lines)
            widest = MathF.Max(widest, measure(line, pixels));
        if (shrinkToFit && widest > boxWidth && widest > 0 && boxWidth > 0)
            pixels *= boxWidth / widest;
        float height = pixels + pixels * LineSpacing * (lines.Length - 1);
        if (shrinkToFit && height > boxHeight && height > 0 && boxHeight > 0)
            pixels *= boxHeight / height;

        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++)
            widths[i] = measure(lines[i], pixels);
        return new TextLayout(pixels, widths, pixels * LineSpacing, pixels + pixels * LineSpacing * (lines.Length - 1));
    }
}
