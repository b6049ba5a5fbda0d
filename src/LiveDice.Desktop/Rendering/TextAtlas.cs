namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Slots for drawn texts on shared pages, so that every text on a page draws in one batch. Shelves of
/// similar heights fill a page left to right; a freed slot is reused by a text that fits it.
/// Pure bookkeeping: the pages themselves are the renderer's.
/// </summary>
public sealed class TextAtlas(int pageWidth, int pageHeight)
{
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height);

    private struct Shelf
    {
        public int Page;
        public int Y;
        public int Height;
        public int NextX;
    }

    private const int Gap = 2;

    // Values, not objects: shelves given back and taken again allocate nothing in a steady frame.
    private readonly List<Shelf> _shelves = new(64);
    private readonly List<Slot> _free = new(64);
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
        for (int i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height >= h && shelf.Height <= h * 3 / 2 + 4 && shelf.NextX + w <= PageWidth)
                return Take(i, w);
        }

        for (int page = 0; ; page++)
        {
            if (page == _pageBottoms.Count)
                _pageBottoms.Add(0);
            if (_pageBottoms[page] + h <= PageHeight)
            {
                _shelves.Add(new Shelf { Page = page, Y = _pageBottoms[page], Height = h });
                _pageBottoms[page] += h + Gap;
                return Take(_shelves.Count - 1, w);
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
        int at = ShelfOf(slot);
        if (at < 0 || slot.X + slot.Width + Gap != _shelves[at].NextX)
        {
            _free.Add(slot);
            return;
        }
        _shelves[at] = _shelves[at] with { NextX = slot.X };
        // Empty shelves at the bottom of the page give their rows back.
        for (int top = LowestShelf(slot.Page); top >= 0 && _shelves[top].NextX == 0; top = LowestShelf(slot.Page))
        {
            _pageBottoms[slot.Page] = _shelves[top].Y;
            _shelves.RemoveAt(top);
        }
    }

    /// <summary>True when no slot of this page is in use (nothing was ever taken from it, or all was given back).</summary>
    public bool IsEmpty(int page) => RowsUsed(page) == 0;

    /// <summary>How many rows from the top of this page its slots reach (0 when none is in use).</summary>
    public int RowsUsed(int page) => page >= _pageBottoms.Count ? 0 : Math.Min(PageHeight, _pageBottoms[page]);

    private const int MinSpan = 16;

    private int ShelfOf(Slot slot)
    {
        for (int i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Page == slot.Page && shelf.Y == slot.Y && shelf.Height == slot.Height)
                return i;
        }
        return -1;
    }

    /// <summary>The lowest shelf of a page, -1 when it has none.</summary>
    private int LowestShelf(int page)
    {
        int top = -1;
        for (int i = 0; i < _shelves.Count; i++)
            if (_shelves[i].Page == page && (top < 0 || _shelves[i].Y > _shelves[top].Y))
                top = i;
        return top;
    }

    private Slot Take(int index, int w)
    {
        var shelf = _shelves[index];
        _shelves[index] = shelf with { NextX = shelf.NextX + w + Gap };
        return new Slot(shelf.Page, shelf.NextX, shelf.Y, w, shelf.Height);
    }
}
