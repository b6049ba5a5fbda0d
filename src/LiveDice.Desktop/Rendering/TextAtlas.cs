namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Slots for drawn texts on shared pages, so that every text on a page draws in one batch. Shelves of
/// similar heights fill a page left to right; a freed slot is reused by a text that fits it.
/// Pure bookkeeping: the pages themselves are the renderer's.
/// </summary>
public sealed class TextAtlas(int pageWidth, int pageHeight)
{
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height);

    private sealed class Shelf
    {
        public int Page;
        public int Y;
        public int Height;
        public int NextX;
    }

    private const int Gap = 2;

    private readonly List<Shelf> _shelves = [];
    private readonly List<Slot> _free = [];
    private readonly List<int> _pageBottoms = [];

    public int PageWidth { get; } = pageWidth;
    public int PageHeight { get; } = pageHeight;
    public int Pages => _pageBottoms.Count;

    /// <summary>A slot at least this big; null when the text is larger than a page.</summary>
    public Slot? Allocate(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > PageWidth || height > PageHeight)
            return null;
        int w = (width + 15) / 16 * 16, h = (height + 3) / 4 * 4;
        w = Math.Min(w, PageWidth);
        h = Math.Min(h, PageHeight);

        // A freed slot that fits without wasting much.
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.Width >= w && f.Height >= h && f.Height <= h * 3 / 2 + 4 && f.Width <= w * 2 + 32)
            {
                _free.RemoveAt(i);
                return f;
            }
        }
        foreach (var shelf in _shelves)
            if (shelf.Height >= h && shelf.Height <= h * 3 / 2 + 4 && shelf.NextX + w <= PageWidth)
                return Take(shelf, w);

        for (int page = 0; ; page++)
        {
            if (page == _pageBottoms.Count)
                _pageBottoms.Add(0);
            if (_pageBottoms[page] + h <= PageHeight)
            {
                var shelf = new Shelf { Page = page, Y = _pageBottoms[page], Height = h };
                _pageBottoms[page] += h + Gap;
                _shelves.Add(shelf);
                return Take(shelf, w);
            }
        }
    }

    public void Free(Slot slot) => _free.Add(slot);

    private static Slot Take(Shelf shelf, int w)
    {
        var slot = new Slot(shelf.Page, shelf.NextX, shelf.Y, w, shelf.Height);
        shelf.NextX += w + Gap;
        return slot;
    }
}
