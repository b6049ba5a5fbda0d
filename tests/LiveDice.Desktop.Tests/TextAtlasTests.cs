using LiveDice.Desktop.Rendering;

namespace LiveDice.Desktop.Tests;

/// <summary>The slots of the shared text pages: never overlapping, reused when freed, refused when too big.</summary>
public class TextAtlasTests
{
    [Fact]
    public void Slots_never_overlap_and_spill_onto_new_pages()
    {
        var atlas = new TextAtlas(256, 256);
        var random = new Random(5);
        var slots = new List<TextAtlas.Slot>();
        for (int i = 0; i < 200; i++)
        {
            var slot = atlas.Allocate(random.Next(8, 120), random.Next(8, 40));
            Assert.NotNull(slot);
            slots.Add(slot.Value);
        }
        Assert.True(atlas.Pages > 1);
        foreach (var s in slots)
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= 256 && s.Y + s.Height <= 256, $"{s} leaves its page");
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
            {
                var a = slots[i];
                var b = slots[j];
                bool apart = a.Page != b.Page || a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void A_freed_slot_is_reused_by_a_text_that_fits_it()
    {
        var atlas = new TextAtlas(512, 512);
        var first = atlas.Allocate(60, 20)!.Value;
        atlas.Allocate(60, 20);
        atlas.Free(first);
        Assert.Equal(first, atlas.Allocate(50, 18));
    }

    [Theory]
    [InlineData(600, 10)]
    [InlineData(10, 600)]
    [InlineData(0, 10)]
    public void A_text_larger_than_a_page_gets_no_slot(int w, int h)
    {
        Assert.Null(new TextAtlas(512, 512).Allocate(w, h));
    }
}
