namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Packs rectangles onto square pages in shelves (tallest first), with transparent padding around each,
/// so that many small sprites share one texture and draw in one batch.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Placement(int Page, int X, int Y);

    /// <returns>One placement per size, in the order given.</returns>
    public static Placement[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, int padding)
    {
        var placements = new Placement[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ToArray();
        int page = 0, x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * padding > pageSize || h + 2 * padding > pageSize)
                throw new ArgumentException($"a {w}x{h} piece does not fit on a {pageSize} page");
            if (x + w + padding > pageSize)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            if (y + h + padding > pageSize)
            {
                page++;
                x = padding;
                y = padding;
                shelf = 0;
            }
            placements[i] = new Placement(page, x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return placements;
    }
}
