/*
 * Draws a contact sheet of painted sprites, each with its id beneath, and saves it as a PNG. It
 * works in two passes: the first only assigns positions, since the bitmap's height is known only
 * after the last row is placed, and the second draws at those positions.
 */
using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>Lays every painted sprite out on one PNG, on a dark checker, to look at the art without the game.</summary>
public static class ArtSheet
{
    public static void Write(IReadOnlyList<PaintedSprite> sprites, string path, SKTypeface labelFace)
    {
        const int pad = 16, label = 18, width = 1800;
        var placed = new List<(PaintedSprite Sprite, int X, int Y)>();
        int x = pad, y = pad, rowHeight = 0;
        // Sorting by height keeps rows of similar sprites together, and the ordinal id settles
        // ties so that the layout is repeatable.
        foreach (var s in sprites.OrderBy(s => s.PixelHeight).ThenBy(s => s.Id, StringComparer.Ordinal))
        {
            // The x > pad test keeps a sprite wider than the sheet from wrapping off a row that is
            // still empty.
            if (x + s.PixelWidth + pad > width && x > pad)
            {
                x = pad;
                y += rowHeight + label + pad;
                rowHeight = 0;
            }
            placed.Add((s, x, y));
            // Narrow sprites still take 120 pixels to leave room for the label: one 40 wide at x =
            // 16 puts the next at 152.
            x += Math.Max(s.PixelWidth, 120) + pad;
            rowHeight = Math.Max(rowHeight, s.PixelHeight);
        }
        int height = y + rowHeight + label + pad;

        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(40, 44, 52));
        using var checker = new SKPaint { Color = new SKColor(58, 62, 72) };
        for (int cy = 0; cy < height; cy += 16)
            for (int cx = (cy / 16) % 2 * 16; cx < width; cx += 32)
                canvas.DrawRect(cx, cy, 16, 16, checker);

        using var font = new SKFont(labelFace, 13);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        foreach (var (s, px, py) in placed)
        {
            var info = new SKImageInfo(s.PixelWidth, s.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var image = SKImage.FromPixelCopy(info, s.Rgba);
            canvas.DrawImage(image, px, py, new SKSamplingOptions(SKFilterMode.Linear), null);
            canvas.DrawText(s.Id, px, py + s.PixelHeight + 14, SKTextAlign.Left, font, ink);
        }
        canvas.Flush();
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
