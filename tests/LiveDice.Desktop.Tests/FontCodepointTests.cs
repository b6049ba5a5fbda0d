/*
 * Tests FontCodepoints, the growing set of characters the font must hold, and TextLines, which
 * turns a label's text into lines of codepoints. AddText returns true when a text brought
 * something new, and Version rises with it, so false means the font can stay as it is. Both
 * classes must agree on the codepoints of a text, whichever Unicode form it arrives in.
 */
using System.Text;
using LiveDice.Desktop.Text;

namespace LiveDice.Desktop.Tests;

/// <summary>The characters the window's font must hold, and how texts are turned into them.</summary>
public class FontCodepointTests
{
    [Theory]
    [InlineData("Lớn")]
    [InlineData("Nhỏ")]
    [InlineData("Nhân ba")]
    [InlineData("Bắt đầu cược")]
    [InlineData("Ngừng cược")]
    [InlineData("Số iCoin thắng: 1.250")]
    public void The_game_texts_need_no_reload(string text)
    {
        var set = new FontCodepoints();
        Assert.False(set.AddText(text));
        Assert.Equal(0, set.Version);
    }

    [Fact]
    public void Decomposed_text_is_drawn_with_the_precomposed_letters()
    {
        // Here ỏ is the letter o followed by the combining hook U+0309, so four characters must
        // come out as three codepoints.
        string decomposed = "Nho\u0309".Normalize(NormalizationForm.FormD);
        Assert.Equal([(int)'N', 'h', 'ỏ'], FontCodepoints.CodepointsOf(decomposed));

        var set = new FontCodepoints();
        Assert.False(set.AddText(decomposed));
        Assert.False(set.Contains(0x0309));

        // The lines a label draws, filled again with longer decomposed texts (the buffer grows) and a plain one.
        var lines = TextLines.Of(decomposed);
        Assert.Equal([(int)'N', 'h', 'ỏ'], lines.Line(0).ToArray());
        // Twelve copies make 132 composed codepoints from 192 decomposed characters, far more than
        // the three the lines held before.
        string longer = string.Concat(Enumerable.Repeat("Ngừng cược ", 12)).Normalize(NormalizationForm.FormD);
        lines.Set(longer);
        Assert.Equal(FontCodepoints.CodepointsOf(longer), lines.Line(0).ToArray());
        lines.Set("Lớn");
        Assert.Equal([(int)'L', 'ớ', 'n'], lines.Line(0).ToArray());
    }

    [Fact]
    public void A_label_set_again_to_a_vietnamese_text_allocates_nothing()
    {
        var lines = TextLines.Of("Đang cược");
        foreach (string text in new[] { "Ngừng cược", "“Thắng” 1.250₫…" })
        {
            // A fresh string, made before the count starts, so its own allocation is not measured
            // and a check for the same instance cannot hide the work.
            string next = new(text.AsSpan());
            long before = GC.GetAllocatedBytesForCurrentThread();
            lines.Set(next);
            // Both texts are longer than the first one, so the buffer must already have room to
            // spare. The comparison that follows allocates arrays and therefore comes after the
            // measurement.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(FontCodepoints.CodepointsOf(next), lines.Line(0).ToArray());
        }
    }

    [Theory]
    [InlineData("€ 5", 0x20AC)]
    [InlineData("★", 0x2605)]
    [InlineData("🎲", 0x1F3B2)]
    public void A_new_character_grows_the_set_once(string text, int codepoint)
    {
        var set = new FontCodepoints();
        int before = set.Count;
        Assert.True(set.AddText(text));
        Assert.True(set.Contains(codepoint));
        // Exactly one is added: in "€ 5" the space and the digit are already known, and the die,
        // two UTF-16 units, counts as one codepoint.
        Assert.Equal(before + 1, set.Count);
        Assert.Equal(1, set.Version);
        Assert.False(set.AddText(text));
        Assert.Equal(1, set.Version);
    }

    [Fact]
    public void Line_breaks_split_lines_and_are_not_glyphs()
    {
        var lines = TextLines.Of("Đang\r\ncược\n");
        // The \r\n pair is one break, and the final \n opens a third, empty line.
        Assert.Equal(3, lines.LineCount);
        Assert.Equal([(int)'Đ', 'a', 'n', 'g'], lines.Line(0).ToArray());
        Assert.Equal([(int)'c', 'ư', 'ợ', 'c'], lines.Line(1).ToArray());
        Assert.True(lines.Line(2).IsEmpty);

        // Filled again with a shorter text, the same lines hold only the new one.
        lines.Set("Lớn");
        Assert.Equal(1, lines.LineCount);
        Assert.Equal([(int)'L', 'ớ', 'n'], lines.Line(0).ToArray());
        lines.Set("	");
        Assert.True(lines.IsBlank);
        // Tabs and line breaks are not drawn, so they must not make the set grow.
        Assert.False(new FontCodepoints().AddText("\t\n"));
    }

    [Fact]
    public void Every_vietnamese_letter_is_in_the_starting_set_and_the_system_font()
    {
        var set = new FontCodepoints();
        foreach (var rune in FontCodepoints.VietnameseLetters.EnumerateRunes())
            Assert.True(set.Contains(rune.Value), $"missing {rune}");

        // The check above needs no font; from here on the result depends on the fonts installed on
        // the machine.
        var faces = SystemFontFinder.ForSystem().FindTypefaces();
        Skip.If(faces is null, "no font on this machine covers Vietnamese (install fonts-dejavu-core)");
        using var font = new SkiaSharp.SKFont(faces.Value.Bold);
        Assert.True(font.ContainsGlyphs(FontCodepoints.VietnameseLetters));
        Assert.True(faces.Value.Bold.FontStyle.Weight >= (int)SkiaSharp.SKFontStyleWeight.SemiBold, "the labels want a bold face");
    }
}
