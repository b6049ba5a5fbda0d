namespace LiveDice.Desktop.Text;

/// <summary>A text split into lines of codepoints, as drawn (NFC, no control characters).</summary>
public sealed class TextLines
{
    private TextLines(string source, int[][] lines)
    {
        Source = source;
        Lines = lines;
    }

    public string Source { get; }
    public int[][] Lines { get; }

    public static TextLines Of(string text)
    {
        var parts = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var lines = new int[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
            lines[i] = FontCodepoints.CodepointsOf(parts[i]);
        return new TextLines(text, lines);
    }
}
