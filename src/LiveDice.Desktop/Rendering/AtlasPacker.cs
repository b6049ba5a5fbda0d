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
        // Pages much narrower or wider than the square of the pieces' area waste rows or columns: only
        // widths around that square are tried, and the widest page for sets that take more than one.
        int square = (int)Math.Sqrt(area);
        int from = Math.Clamp(square * 7 / 10, widest, maxSide);
        int to = Math.Clamp(square * 8 / 5 + widest, from, maxSide);
        for (int width = from; ; width = width + WidthStep > to ? maxSide : width + WidthStep)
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

        /// <summary>Puts a piece at a segment's start (as <see cref="Find"/> gives), in place.</summary>
        public void Place(int x, int y, int w, int h)
        {
            int end = x + w;
            int first = 0;
            while (_segments[first].X != x)
                first++;
            // The segments the piece covers wholly go; the one it ends inside keeps its right part.
            int last = first;
            while (last < _segments.Count && _segments[last].X + _segments[last].Width <= end)
                last++;
            if (last < _segments.Count && _segments[last].X < end)
            {
                var cut = _segments[last];
                _segments[last] = (end, cut.Y, cut.X + cut.Width - end);
            }
            _segments.RemoveRange(first, last - first);
            _segments.Insert(first, (x, y + h, w));
            // Neighbours at the same height become one segment.
            if (first + 1 < _segments.Count && _segments[first + 1].Y == y + h)
            {
                _segments[first] = (x, y + h, w + _segments[first + 1].Width);
                _segments.RemoveAt(first + 1);
            }
            if (first > 0 && _segments[first - 1].Y == y + h)
            {
                _segments[first - 1] = (_segments[first - 1].X, y + h, _segments[first - 1].Width + _segments[first].Width);
                _segments.RemoveAt(first);
            }
        }
    }
}
