using LiveDice.Desktop.Text;
using Raylib_cs;

namespace LiveDice.Desktop.Tests;

/// <summary>
/// The glyphs of the window's fonts packed into their atlas (every one whole, apart, premultiplied), and the
/// room a text's marks need beyond its lines.
/// </summary>
public unsafe class GlyphAtlasTests
{
    [SkippableTheory]
    [InlineData(10, true)]
    [InlineData(14, false)]
    [InlineData(54, false)]
    public void Each_glyph_is_copied_whole_into_a_place_of_its_own(int size, bool mipmaps)
    {
        var font = SystemFontFinder.ForSystem().Find();
        Skip.If(font is null, "no system font covers Vietnamese");
        var source = font.Value.Bold;
        int[] codepoints = new FontCodepoints().ToArray();

        // The same glyphs as the font loader gives them, to compare the atlas with.
        GlyphInfo* expected;
        fixed (byte* data = source.Data)
        fixed (int* cps = codepoints)
            expected = Raylib.LoadFontData(data, source.Data.Length, size, cps, codepoints.Length, FontType.Default);
        var glyphs = WindowFont.Rasterize(source, size, codepoints, 0, mipmaps);
        try
        {
            var atlas = glyphs.Atlas;
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
            int pad = glyphs.Padding;
            // Each glyph with its padding (as it is drawn) plus the texel that bilinear sampling reads beyond.
            var owner = new int[atlas.Width * atlas.Height];
            for (int i = 0; i < glyphs.Count; i++)
            {
                var rec = glyphs.Recs[i];
                var image = expected[i].Image;
                Assert.Equal((image.Width, image.Height), ((int)rec.Width, (int)rec.Height));
                int x0 = (int)rec.X - pad - 1, y0 = (int)rec.Y - pad - 1;
                int x1 = (int)(rec.X + rec.Width) + pad + 1, y1 = (int)(rec.Y + rec.Height) + pad + 1;
                Assert.True(x0 >= 0 && y0 >= 0 && x1 <= atlas.Width && y1 <= atlas.Height, $"glyph {codepoints[i]} leaves the atlas");
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        // Only padding may be shared with a neighbour's sampled edge, never a glyph's texels.
                        bool inside = x >= rec.X && x < rec.X + rec.Width && y >= rec.Y && y < rec.Y + rec.Height;
                        int at = y * atlas.Width + x;
                        byte gray = pixels[2 * at], alpha = pixels[2 * at + 1];
                        Assert.Equal(alpha, gray);
                        if (inside)
                        {
                            Assert.Equal(0, owner[at]);
                            owner[at] = i + 1;
                            var own = ((byte*)image.Data)[(y - (int)rec.Y) * image.Width + (x - (int)rec.X)];
                            Assert.Equal(own, alpha);
                        }
                        else
                        {
                            Assert.Equal(0, alpha);
                        }
                    }
            }
        }
        finally
        {
            Raylib.UnloadFontData(expected, codepoints.Length);
            Raylib.UnloadImage(glyphs.Atlas);
            Raylib.MemFree(glyphs.Recs);
            Raylib.UnloadFontData(glyphs.Infos, glyphs.Count);
        }
    }

    [SkippableTheory]
    [InlineData("760", false)]
    [InlineData("Nhân ba", false)]
    [InlineData("Ặ", true)]            // a breve and a tilde or hook stacked on a capital
    [InlineData("ỵ Ữ", true)]
    [InlineData("Ỗ\nabc", true)]       // the first line reaches up
    [InlineData("abc\nẶ", false)]      // a later one reaches into the line above it, inside the text
    public void A_text_gets_room_above_for_the_marks_it_has(string text, bool above)
    {
        var font = SystemFontFinder.ForSystem().Find();
        Skip.If(font is null, "no system font covers Vietnamese");
        var glyphs = WindowFont.Rasterize(font.Value.Bold, 30, new FontCodepoints().ToArray(), 0);
        try
        {
            var (up, down) = glyphs.Metrics.Overhang(TextLines.Of(text), 60);
            Assert.Equal(above, up > 0);
            // Twice the font's size: twice its own reach, in pixels, well under half a line.
            Assert.True(up < 30 && down >= 0 && down < 30, $"{up} above, {down} below");
        }
        finally
        {
            Raylib.UnloadImage(glyphs.Atlas);
            Raylib.MemFree(glyphs.Recs);
            Raylib.UnloadFontData(glyphs.Infos, glyphs.Count);
        }
    }
}
