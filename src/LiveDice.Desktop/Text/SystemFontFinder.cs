using SkiaSharp;

namespace LiveDice.Desktop.Text;

/// <summary>
/// Finds, through the system's font manager, a sans-serif face that covers Vietnamese, preferring its bold
/// style for labels and numbers, plus the regular style of the same family for plain texts.
/// </summary>
public sealed class SystemFontFinder(SKFontManager manager)
{
    /// <summary>Letters that only a font with real Vietnamese coverage has.</summary>
    public const string Probe = "ắằẳẵặđĐơưỚỮỹỵ";

    public static SystemFontFinder ForSystem() => new(SKFontManager.Default);

    /// <summary>The bold and regular faces, or null when no face of the system covers Vietnamese.</summary>
    public (SKTypeface Bold, SKTypeface Regular)? FindTypefaces()
    {
        // The match for one letter tells the family; the family then gives its bold and regular styles.
        var probe = manager.MatchCharacter(null, SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright, ["vi"], 'ắ')
                    ?? manager.MatchCharacter('ắ');
        if (probe is null || !Covers(probe))
            return null;

        var bold = Covering(manager.MatchFamily(probe.FamilyName, SKFontStyle.Bold)) ?? probe;
        var regular = Covering(manager.MatchFamily(probe.FamilyName, SKFontStyle.Normal)) ?? bold;
        return (bold, regular);
    }

    /// <summary>The bold and regular fonts' files, or null when none covers Vietnamese or none can be read.</summary>
    public (SystemFont Bold, SystemFont Regular)? Find()
    {
        var faces = FindTypefaces();
        if (faces is not { } f)
            return null;
        var bold = Read(f.Bold);
        if (bold is null)
            return null;
        return (bold, Read(f.Regular) ?? bold);
    }

    private static SKTypeface? Covering(SKTypeface? face) => face is not null && Covers(face) ? face : null;

    private static bool Covers(SKTypeface face)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyphs(Probe);
    }

    private static SystemFont? Read(SKTypeface face)
    {
        using var stream = face.OpenStream(out int index);
        // A face inside a collection (.ttc) at another index cannot be handed to the window's font loader.
        if (stream is null || index != 0)
            return null;
        var data = new byte[stream.Length];
        int read = stream.Read(data, data.Length);
        if (read != data.Length)
            return null;
        string ext = data.Length >= 4 && data[0] == (byte)'O' && data[1] == (byte)'T' && data[2] == (byte)'T' && data[3] == (byte)'O' ? ".otf" : ".ttf";
        return new SystemFont(face.FamilyName, face.FontStyle.Weight >= (int)SKFontStyleWeight.SemiBold ? "Bold" : "Regular", data, ext);
    }
}
