/*
 * Checks the slot allocator behind the shared text pages through Allocate, Free and the page
 * counters. Two tests use random sizes to look for overlaps, one only filling and one also
 * freeing; the others fix a few sizes to pin down reuse, joining of freed neighbours, row counts
 * and refusals. A slot names its page, position and size, and the same value is handed back to
 * Free.
 */
using LiveDice.Desktop.Rendering;

namespace LiveDice.Desktop.Tests;

/// <summary>The slots of the shared text pages: never overlapping, reused when freed, whole again when all is freed, refused when too big.</summary>
public class TextAtlasTests
{
    [Fact]
    public void Slots_never_overlap_and_spill_onto_new_pages()
    {
        var atlas = new TextAtlas(256, 256);
        // A fixed seed gives the same sizes on every run, so a failure can be repeated.
        var random = new Random(5);
        var slots = new List<TextAtlas.Slot>();
        for (int i = 0; i < 200; i++)
        {
            var slot = atlas.Allocate(random.Next(8, 120), random.Next(8, 40));
            Assert.NotNull(slot);
            slots.Add(slot.Value);
        }
        // The sizes average about 64 x 24, so 200 of them need some 300,000 pixels against the
        // 65,536 of one page.
        Assert.True(atlas.Pages > 1);
        foreach (var s in slots)
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= 256 && s.Y + s.Height <= 256, $"{s} leaves its page");
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
            {
                var a = slots[i];
                var b = slots[j];
                // Touching edges are allowed: a slot that ends at x = 60 is apart from one that
                // starts at 60.
                bool apart = a.Page != b.Page || a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void A_freed_slot_is_reused_by_a_text_that_fits_it()
    {
        var atlas = new TextAtlas(512, 512);
        var first = atlas.Allocate(60, 20)!.Value;
        // This second slot stays taken, so the page is not empty when the first is freed and the
        // reuse must come from the freed slot itself.
        atlas.Allocate(60, 20);
        atlas.Free(first);
        // The whole slot is compared, so the 50 x 18 text gets the freed slot at its former size.
        Assert.Equal(first, atlas.Allocate(50, 18));
    }

    [Fact]
    public void Slots_taken_and_given_back_at_random_never_overlap_and_leave_empty_pages()
    {
        var atlas = new TextAtlas(256, 256);
        var random = new Random(7);
        var live = new List<TextAtlas.Slot>();
        for (int step = 0; step < 5000; step++)
        {
            // Up to 60 live slots a coin toss decides between freeing and allocating; beyond that
            // the step must free, so at most 61 are ever live.
            if (live.Count > 0 && (live.Count > 60 || random.Next(2) == 0))
            {
                int i = random.Next(live.Count);
                atlas.Free(live[i]);
                live.RemoveAt(i);
                continue;
            }
            var slot = atlas.Allocate(random.Next(8, 120), random.Next(8, 40));
            Assert.NotNull(slot);
            // Comparing the new slot with the live ones is enough, since those were compared with
            // each other as they came.
            foreach (var other in live)
                Assert.True(Apart(slot.Value, other), $"{slot} overlaps {other} at step {step}");
            live.Add(slot.Value);
        }
        // A churn of 60 texts at most fits on few pages: freed space is found again.
        Assert.True(atlas.Pages <= 4, $"{atlas.Pages} pages");
        foreach (var slot in live)
            atlas.Free(slot);
        for (int page = 0; page < atlas.Pages; page++)
            Assert.True(atlas.IsEmpty(page), $"page {page} is not empty");
        // A request for a full page fits page 0 only if its freed pieces have become one space
        // again.
        Assert.Equal(new TextAtlas.Slot(0, 0, 0, 256, 256), atlas.Allocate(256, 256));
    }

    [Fact]
    public void Freed_neighbours_make_room_for_a_wider_text()
    {
        var atlas = new TextAtlas(512, 512);
        var a = atlas.Allocate(60, 20)!.Value;
        var b = atlas.Allocate(60, 20)!.Value;
        // The third slot keeps the row in use, so the 120 wide text can start at a's place only by
        // joining the two freed slots.
        atlas.Allocate(60, 20);
        atlas.Free(a);
        atlas.Free(b);
        var wide = atlas.Allocate(120, 20)!.Value;
        Assert.Equal((a.Page, a.X, a.Y), (wide.Page, wide.X, wide.Y));
    }

    [Fact]
    public void A_page_uses_the_rows_its_slots_reach_and_gives_them_back()
    {
        var atlas = new TextAtlas(256, 256);
        var top = atlas.Allocate(100, 40)!.Value;
        var middle = atlas.Allocate(100, 20)!.Value;
        var bottom = atlas.Allocate(100, 60)!.Value;
        // The count reaches two rows past the lower edge of the lowest slot.
        Assert.Equal(bottom.Y + bottom.Height + 2, atlas.RowsUsed(0));
        // A shelf in the middle given back keeps the rows below it; the last one gives back both.
        atlas.Free(middle);
        Assert.Equal(bottom.Y + bottom.Height + 2, atlas.RowsUsed(0));
        atlas.Free(bottom);
        Assert.Equal(top.Y + top.Height + 2, atlas.RowsUsed(0));
        atlas.Free(top);
        Assert.True(atlas.IsEmpty(0));
    }

    private static bool Apart(TextAtlas.Slot a, TextAtlas.Slot b) =>
        a.Page != b.Page || a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;

    /// <summary>
    /// The cases are too wide, too tall and without width; each gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(600, 10)]
    [InlineData(10, 600)]
    [InlineData(0, 10)]
    public void A_text_larger_than_a_page_gets_no_slot(int w, int h)
    {
        Assert.Null(new TextAtlas(512, 512).Allocate(w, h));
    }
}
