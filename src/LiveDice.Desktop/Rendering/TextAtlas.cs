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
    // Shelves given back come back for new rows: a steady frame allocates nothing.
    private readonly Stack<Shelf> _spareShelves = new();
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

        // The narrowest freed span that fits, on a shelf not much taller; what it has left stays free.
        int best = -1;
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.Width >= w && f.Height >= h && f.Height <= h * 3 / 2 + 4 && (best < 0 || f.Width < _free[best].Width))
                best = i;
        }
        if (best >= 0)
        {
            var f = _free[best];
            if (f.Width - w - Gap < MinSpan)
            {
                _free.RemoveAt(best);
                return f;
            }
            _free[best] = f with { X = f.X + w + Gap, Width = f.Width - w - Gap };
            return f with { Width = w };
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
                var shelf = _spareShelves.TryPop(out var spare) ? spare : new Shelf();
                (shelf.Page, shelf.Y, shelf.Height, shelf.NextX) = (page, _pageBottoms[page], h, 0);
                _pageBottoms[page] += h + Gap;
                _shelves.Add(shelf);
                return Take(shelf, w);
            }
        }
    }

    /// <summary>
    /// Gives a slot back: it joins the free spans beside it on its shelf; a span that reaches the shelf's
    /// end shortens the shelf, and an empty shelf at the bottom of its page gives its rows back, so that
    /// space freed in pieces is whole again and a page whose texts are all gone is empty.
    /// </summary>
    public void Free(Slot slot)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (f.Page != slot.Page || f.Y != slot.Y || f.Height != slot.Height)
                continue;
            if (f.X + f.Width + Gap == slot.X)
            {
                slot = f with { Width = slot.X + slot.Width - f.X };
                _free.RemoveAt(i);
            }
            else if (slot.X + slot.Width + Gap == f.X)
            {
                slot = slot with { Width = f.X + f.Width - slot.X };
                _free.RemoveAt(i);
            }
        }
        var shelf = ShelfOf(slot);
        if (shelf is null || slot.X + slot.Width + Gap != shelf.NextX)
        {
            _free.Add(slot);
            return;
        }
        shelf.NextX = slot.X;
        // Empty shelves at the bottom of the page give their rows back.
        while (TopShelf(slot.Page) is { NextX: 0 } top)
        {
            _shelves.Remove(top);
            _spareShelves.Push(top);
            _pageBottoms[slot.Page] = top.Y;
        }
    }

    /// <summary>True when no slot of this page is in use (nothing was ever taken from it, or all was given back).</summary>
    public bool IsEmpty(int page) => RowsUsed(page) == 0;

    /// <summary>How many rows from the top of this page its slots reach (0 when none is in use).</summary>
    public int RowsUsed(int page) => page >= _pageBottoms.Count ? 0 : Math.Min(PageHeight, _pageBottoms[page]);

    private const int MinSpan = 16;

    private Shelf? ShelfOf(Slot slot)
    {
        foreach (var shelf in _shelves)
            if (shelf.Page == slot.Page && shelf.Y == slot.Y && shelf.Height == slot.Height)
                return shelf;
        return null;
    }

    private Shelf? TopShelf(int page)
    {
        Shelf? top = null;
        foreach (var shelf in _shelves)
            if (shelf.Page == page && (top is null || shelf.Y > top.Y))
                top = shelf;
        return top;
    }

    private static Slot Take(Shelf shelf, int w)
    {
        var slot = new Slot(shelf.Page, shelf.NextX, shelf.Y, w, shelf.Height);
        shelf.NextX += w + Gap;
        return slot;
    }
}
