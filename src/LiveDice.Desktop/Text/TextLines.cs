using System.Text;

namespace LiveDice.Desktop.Text;

/// <summary>
/// A text split into lines of codepoints, as drawn (NFC, no control characters). One instance is filled
/// again when its text changes, reusing its buffers, so a counting number costs no allocation per change.
/// </summary>
public sealed class TextLines
{
    private int[] _codepoints = new int[16];
    private char[] _normal = [];
    private int[] _starts = new int[4];

    public string Source { get; private set; } = "";
    public int LineCount { get; private set; } = 1;

    /// <summary>True when no line holds a codepoint.</summary>
    public bool IsBlank => _starts[LineCount] == 0;

    public ReadOnlySpan<int> Line(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)LineCount, nameof(index));
        return _codepoints.AsSpan(_starts[index], _starts[index + 1] - _starts[index]);
    }

    public static TextLines Of(string text)
    {
        var lines = new TextLines();
        lines.Set(text);
        return lines;
    }

    /// <summary>Splits a new text into these lines, without allocating once the buffers are big enough.</summary>
    public void Set(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Source = text;
        var normalized = Normalized(text);
        int count = 0, lines = 0;
        _starts[0] = 0;
        foreach (var rune in normalized.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lines++;
                if (lines + 1 >= _starts.Length)
                    Array.Resize(ref _starts, _starts.Length * 2);
                _starts[lines] = count;
                continue;
            }
            if (Rune.IsControl(rune))
                continue;
            if (count == _codepoints.Length)
                Array.Resize(ref _codepoints, _codepoints.Length * 2);
            _codepoints[count++] = rune.Value;
        }
        LineCount = lines + 1;
        _starts[LineCount] = count;
    }

    /// <summary>The text in NFC (combining marks as the precomposed letters), written into a buffer kept for the next text.</summary>
    private ReadOnlySpan<char> Normalized(string text)
    {
        if (IsPlainComposed(text) || text.IsNormalized(NormalizationForm.FormC))
            return text;
        var source = text.AsSpan();
        int written;
        while (!source.TryNormalize(_normal, out written, NormalizationForm.FormC))
            _normal = new char[Math.Max(source.GetNormalizedLength(NormalizationForm.FormC), _normal.Length * 2 + 16)];
        return _normal.AsSpan(0, written);
    }

    /// <summary>
    /// Latin letters (Vietnamese's precomposed ones too), punctuation such as "…" and "“”", and currency signs such
    /// as "₫" are NFC as they are, alone or side by side: the game's texts skip the library's check, which
    /// allocates for any text beyond ASCII. Combining marks and anything else take the check.
    /// </summary>
    private static bool IsPlainComposed(string text)
    {
        foreach (char c in text)
            if (!(c < '\u0300' || c is >= '\u1E00' and < '\u1F00' or >= '\u2010' and < '\u2070' or >= '\u20A0' and < '\u20D0'))
                return false;
        return true;
    }
}
