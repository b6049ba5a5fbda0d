using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// The rectangle of a sprite's pixels that is wholly opaque around its centre, as fractions of the sprite
/// (x, y, width, height in 0..1; empty when there is none worth having). What a later opaque quad covers
/// with it need not be drawn: under an open dialog the table is not blended for nothing.
/// </summary>
public static class OpaqueCore
{
    /// <summary>Smaller cores are not worth the test per quad.</summary>
    private const float SmallestShare = 0.2f;

    public static Rectangle Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int cx = width / 2, cy = height / 2;
        if (width < 4 || height < 4 || Alpha(rgba, width, cx, cy) < 255)
            return default;
        int left = cx, right = cx, top = cy, bottom = cy;
        while (left > 0 && Alpha(rgba, width, left - 1, cy) == 255) left--;
        while (right < width - 1 && Alpha(rgba, width, right + 1, cy) == 255) right++;
        while (top > 0 && Alpha(rgba, width, cx, top - 1) == 255) top--;
        while (bottom < height - 1 && Alpha(rgba, width, cx, bottom + 1) == 255) bottom++;
        // The cross is opaque; the rectangle it spans may not be (round corners): shrink until it is.
        for (int attempt = 0; attempt < 12; attempt++)
        {
            if ((right - left + 1) * (bottom - top + 1) < SmallestShare * width * height)
                return default;
            if (AllOpaque(rgba, width, left, top, right, bottom))
                return new Rectangle((float)left / width, (float)top / height, (float)(right - left + 1) / width, (float)(bottom - top + 1) / height);
            left += Math.Max(1, (cx - left) / 8);
            right -= Math.Max(1, (right - cx) / 8);
            top += Math.Max(1, (cy - top) / 8);
            bottom -= Math.Max(1, (bottom - cy) / 8);
        }
        return default;
    }

    /// <summary>The core on the window for a quad drawn at <paramref name="target"/>, a pixel in from each side (filtering softens the edge).</summary>
    public static Rectangle On(Rectangle core, Rectangle target)
    {
        if (core.Width <= 0 || core.Height <= 0)
            return default;
        var r = new Rectangle(target.X + core.X * target.Width + 1, target.Y + core.Y * target.Height + 1,
            core.Width * target.Width - 2, core.Height * target.Height - 2);
        return r.Width > 0 && r.Height > 0 ? r : default;
    }

    private static int Alpha(ReadOnlySpan<byte> rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3];

    private static bool AllOpaque(ReadOnlySpan<byte> rgba, int width, int left, int top, int right, int bottom)
    {
        for (int y = top; y <= bottom; y++)
        {
            int row = y * width * 4;
            for (int x = left; x <= right; x++)
                if (rgba[row + x * 4 + 3] != 255)
                    return false;
        }
        return true;
    }
}
