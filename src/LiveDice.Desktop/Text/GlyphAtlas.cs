using LiveDice.Desktop.Rendering;
using Raylib_cs;

namespace LiveDice.Desktop.Text;

/// <summary>
/// Packs a font's glyph images into one premultiplied gray-and-alpha atlas (white glyphs: coverage as gray
/// and alpha), as the sprites are packed: no larger than the glyphs need. The window's own
/// packer gives every row the font's full height and rounds both sides up to powers of two, which left the
/// larger sizes' atlases mostly empty.
/// </summary>
public static unsafe class GlyphAtlas
{
    /// <summary>
    /// The atlas of these glyphs (1-channel images, as the font loader gives them), and each glyph's rectangle
    /// in it, without its padding; the rectangles are allocated by the window's allocator, as its fonts free them.
    /// Every glyph has <paramref name="padding"/> transparent texels on each side of its own.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var sizes = new (int Width, int Height)[count];
        var packed = new (int Width, int Height)[count];
        long area = 0;
        int longest = 1;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale)
                throw new ArgumentException("glyph images must be grayscale", nameof(glyphs));
            sizes[i] = (Math.Max(0, image.Width), Math.Max(0, image.Height));
            // A glyph without ink (a space of another width) still gets a place: a texel costs nothing.
            packed[i] = (Math.Max(1, sizes[i].Width), Math.Max(1, sizes[i].Height));
            area += (long)(packed[i].Width + 2 * padding) * (packed[i].Height + 2 * padding);
            longest = Math.Max(longest, Math.Max(packed[i].Width, packed[i].Height));
        }

        // Neighbours stand two paddings apart, so that a glyph drawn with its padding never samples the next.
        // The packer tries page widths up to its largest side: a side near the glyphs' own keeps that short.
        int gap = 2 * padding;
        // Sides of a multiple of 16: rows of whole words, whatever the upload's row alignment.
        int side = (Math.Max(longest + 2 * gap, (int)(Math.Sqrt(area) * 1.5)) + 15) / 16 * 16;
        var layout = AtlasPacker.Pack(packed, side, gap);
        while (layout.Pages.Length != 1)
        {
            if (side >= MaxSide)
                throw new InvalidOperationException($"the glyphs of a font do not fit in a {MaxSide} texture");
            side = Math.Min(MaxSide, side * 2);
            layout = AtlasPacker.Pack(packed, side, gap);
        }
        var placed = layout.Placements;
        var (width, height) = layout.Pages[0];

        var atlas = new Image
        {
            Data = Raylib.MemAlloc((uint)(width * height * 2)),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        var pixels = new Span<byte>(atlas.Data, width * height * 2);
        for (int i = 0; i < count; i++)
        {
            var (x, y) = (placed[i].X, placed[i].Y);
            var (w, h) = sizes[i];
            recs[i] = new Rectangle(x, y, w, h);
            var image = glyphs[i].Image;
            if (image.Data == null)
                continue;
            var source = new ReadOnlySpan<byte>(image.Data, w * h);
            for (int row = 0; row < h; row++)
            {
                var from = source.Slice(row * w, w);
                var to = pixels.Slice(((y + row) * width + x) * 2, w * 2);
                for (int c = 0; c < w; c++)
                {
                    to[2 * c] = from[c];
                    to[2 * c + 1] = from[c];
                }
            }
        }
        return atlas;
    }

    /// <summary>The largest atlas side: the largest font size's glyphs need under half of it.</summary>
    private const int MaxSide = 4096;
}
