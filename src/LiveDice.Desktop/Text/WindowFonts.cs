namespace LiveDice.Desktop.Text;

/// <summary>The bold and regular faces in the window, sharing one codepoint set and reloaded together.</summary>
public sealed class WindowFonts : IDisposable
{
    public WindowFonts(SystemFont bold, SystemFont regular, int baseSize = WindowFont.DefaultBaseSize)
    {
        Bold = new WindowFont(bold, baseSize);
        Regular = ReferenceEquals(bold, regular) ? Bold : new WindowFont(regular, baseSize);
    }

    public FontCodepoints Codepoints { get; } = new();
    public WindowFont Bold { get; }
    public WindowFont Regular { get; }

    /// <summary>Counts how many times the glyphs were loaded (first load included).</summary>
    public int Loads { get; private set; }

    /// <summary>Loads the glyphs again when the set has grown since the last load.</summary>
    public void Refresh()
    {
        if (Bold.LoadedVersion == Codepoints.Version)
            return;
        Bold.Load(Codepoints);
        if (!ReferenceEquals(Regular, Bold))
            Regular.Load(Codepoints);
        Loads++;
    }

    public void Dispose()
    {
        Bold.Dispose();
        if (!ReferenceEquals(Regular, Bold))
            Regular.Dispose();
    }
}
