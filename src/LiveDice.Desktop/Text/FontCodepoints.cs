using System.Text;

namespace LiveDice.Desktop.Text;

/// <summary>
/// The set of characters the font must hold. It starts with printable ASCII and the whole Vietnamese
/// alphabet, so that most texts need no reload, and grows when a text brings a new character.
/// Texts are compared in NFC: a letter typed with combining marks is the same precomposed glyph.
/// </summary>
public sealed class FontCodepoints
{
    /// <summary>Every Vietnamese letter, lower and upper case, with every tone mark.</summary>
    public const string VietnameseLetters =
        "aàáảãạăằắẳẵặâầấẩẫậbcdđeèéẻẽẹêềếểễệghiìíỉĩịklmnoòóỏõọôồốổỗộơờớởỡợpqrstuùúủũụưừứửữựvxyỳýỷỹỵ" +
        "AÀÁẢÃẠĂẰẮẲẴẶÂẦẤẨẪẬBCDĐEÈÉẺẼẸÊỀẾỂỄỆGHIÌÍỈĨỊKLMNOÒÓỎÕỌÔỒỐỔỖỘƠỜỚỞỠỢPQRSTUÙÚỦŨỤƯỪỨỬỮỰVXYỲÝỶỸỴ";

    private const string Symbols = "…•·×–—“”‘’₫©%";

    private readonly SortedSet<int> _set = [];

    public FontCodepoints()
    {
        for (int c = 32; c < 127; c++)
            _set.Add(c);
        AddRunes(VietnameseLetters);
        AddRunes(Symbols);
        Version = 0;
    }

    /// <summary>Grows by one each time the set gains characters; the font is reloaded when it changes.</summary>
    public int Version { get; private set; }

    public int Count => _set.Count;

    public bool Contains(int codepoint) => _set.Contains(codepoint);

    public int[] ToArray() => [.. _set];

    /// <summary>Adds the characters of a text; true when any was new.</summary>
    public bool AddText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        bool added = AddRunes(Normalize(text));
        if (added)
            Version++;
        return added;
    }

    /// <summary>The text as the font draws it: NFC, so combining marks become the precomposed letters.</summary>
    public static string Normalize(string text) =>
        text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);

    /// <summary>The codepoints of a text as drawn, in order, without line breaks and other control characters.</summary>
    public static int[] CodepointsOf(string text)
    {
        var normalized = Normalize(text);
        var list = new List<int>(normalized.Length);
        foreach (var rune in normalized.EnumerateRunes())
            if (!Rune.IsControl(rune))
                list.Add(rune.Value);
        return [.. list];
    }

    private bool AddRunes(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune))
                added |= _set.Add(rune.Value);
        return added;
    }
}
