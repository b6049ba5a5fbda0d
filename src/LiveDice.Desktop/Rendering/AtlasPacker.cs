namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Packs rectangles onto pages with transparent padding around each, so that many sprites share one
/// texture and draw in one batch. Each piece goes where its top ends lowest on a skyline (largest pieces
/// first), and the page width is the one, of a range tried, that leaves the least texture: a page is only
/// as wide and as tall as what is on it.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Placement(int Page, int X, int Y);

    /// <summary>Where each piece goes (in the order given) and the size of each page.</summary>
    public sealed record Layout(Placement[] Placements, (int Width, int Height)[] Pages)
    {
        public long Texels => Pages.Sum(p => (long)p.Width * p.Height);
    }

    /// <summary>Widths tried between the widest piece and the largest page.</summary>
    private const int WidthStep = 32;

    /// <summary>Page sides are multiples of this, so the first mip levels halve them exactly.</summary>
    private const int SideStep = 16;

    /// <param name="maxSide">The largest page width and height.</param>
    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int maxSide, int padding)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        int widest = padding;
        long area = 0;
        foreach (var (w, h) in sizes)
        {
            if (w <= 0 || h <= 0 || w + 2 * padding > maxSide || h + 2 * padding > maxSide)
                throw new ArgumentException($"a {w}x{h} piece does not fit on a {maxSide} page");
            widest = Math.Max(widest, w + 2 * padding);
            area += (long)(w + padding) * (h + padding);
        }
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ToArray();
        Layout? best = null;
        // Narrower than the square of the pieces' area only makes tall pages; wider than the page, nothing.
        int from = Math.Max(widest, Math.Min(maxSide, (int)Math.Sqrt(area) / 2));
        for (int width = from; ; width = Math.Min(maxSide, width + WidthStep))
        {
            var layout = PackAt(sizes, order, width, maxSide, padding);
            if (best is null || layout.Texels < best.Texels)
                best = layout;
            if (width == maxSide)
                break;
        }
        return best!;
    }

    private static Layout PackAt(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int width, int maxSide, int padding)
    {
        var placements = new Placement[sizes.Count];
        var pages = new List<(int Width, int Height)>();
        var skyline = new Skyline(width - padding);
        int page = 0, bottom = 0, right = 0;
        foreach (int i in order)
        {
            // Each piece takes its padding on its right and below; the page adds it on the left and top.
            int w = sizes[i].Width + padding, h = sizes[i].Height + padding;
            if (skyline.Find(w, h, maxSide - padding) is not { } spot)
            {
                pages.Add(PageSize(right, bottom, padding, maxSide));
                page++;
                skyline = new Skyline(width - padding);
                bottom = right = 0;
                spot = skyline.Find(w, h, maxSide - padding)!.Value;
            }
            skyline.Place(spot.X, spot.Y, w, h);
            placements[i] = new Placement(page, padding + spot.X, padding + spot.Y);
            bottom = Math.Max(bottom, spot.Y + h);
            right = Math.Max(right, spot.X + w);
        }
        pages.Add(PageSize(right, bottom, padding, maxSide));
        return new Layout(placements, [.. pages]);
    }

    private static (int Width, int Height) PageSize(int right, int bottom, int padding, int maxSide) =>
        (Math.Min(maxSide, (right + padding + SideStep - 1) / SideStep * SideStep),
         Math.Min(maxSide, (bottom + padding + SideStep - 1) / SideStep * SideStep));

    /// <summary>The top edge of what is placed so far, as segments from left to right.</summary>
    private sealed class Skyline(int width)
    {
        private readonly List<(int X, int Y, int Width)> _segments = [(0, 0, width)];

        /// <summary>The lowest spot (then leftmost) where a piece of this size fits under the limit, or null.</summary>
        public (int X, int Y)? Find(int w, int h, int limit)
        {
            (int X, int Y)? best = null;
            for (int s = 0; s < _segments.Count; s++)
            {
                int x = _segments[s].X;
                if (x + w > width)
                    break;
                // The piece rests on the highest segment it spans.
                int y = 0, covered = 0;
                for (int t = s; covered < w; t++)
                {
                    y = Math.Max(y, _segments[t].Y);
                    covered = _segments[t].X + _segments[t].Width - x;
                }
                if (y + h <= limit && (best is null || y < best.Value.Y))
                    best = (x, y);
            }
            return best;
        }

        public void Place(int x, int y, int w, int h)
        {
            int end = x + w;
            var kept = new List<(int X, int Y, int Width)>(_segments.Count + 2);
            foreach (var seg in _segments)
            {
                int segEnd = seg.X + seg.Width;
                if (segEnd <= x || seg.X >= end)
                {
                    kept.Add(seg);
                    continue;
                }
                if (seg.X < x)
                    kept.Add((seg.X, seg.Y, x - seg.X));
                if (seg.X <= x)
                    kept.Add((x, y + h, w));
                if (segEnd > end)
                    kept.Add((end, seg.Y, segEnd - end));
            }
            _segments.Clear();
            // Neighbours at the same height become one segment.
            foreach (var seg in kept)
            {
                if (_segments.Count > 0 && _segments[^1].Y == seg.Y && _segments[^1].X + _segments[^1].Width == seg.X)
                    _segments[^1] = (_segments[^1].X, seg.Y, _segments[^1].Width + seg.Width);
                else
                    _segments.Add(seg);
            }
        }
    }
}
