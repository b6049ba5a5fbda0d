/*
 * Checks AtlasPacker.Pack on the game's own sprite sizes and on made-up ones. Each test hands Pack
 * a list of sizes, a page limit and a padding, and AssertPacked then walks the returned layout
 * pairing size i with placement i. Separate checks cover texture waste, spilling onto further
 * pages and refusing a piece that cannot fit.
 */
using LiveDice.Desktop.Art;
using LiveDice.Desktop.Rendering;

namespace LiveDice.Desktop.Tests;

/// <summary>Sprites packed onto shared textures must never overlap or touch, must all fit, and must not waste much texture.</summary>
public class AtlasPackerTests
{
    public static TheoryData<int, int> Densities => new() { { 1, 2048 }, { 2, 2048 }, { 4, 2048 } };

    [Theory]
    [MemberData(nameof(Densities))]
    public void The_games_sprites_pack_without_overlap(int density, int page)
    {
        // Sizes are rounded up so a fractional sprite keeps its last texel. Sprites over
        // LargePiece on either side are dropped before packing.
        var sizes = ArtCatalogue.Build().All
            .Select(s => ((int)MathF.Ceiling(s.Width * density), (int)MathF.Ceiling(s.Height * density)))
            .Where(s => s.Item1 <= SpriteTextures.LargePiece && s.Item2 <= SpriteTextures.LargePiece)
            .ToList();
        var layout = AtlasPacker.Pack(sizes, page, 8);
        AssertPacked(sizes, layout, page, 8);
        // The pieces with their padding against the pages they take: a page is as wide and tall as what is on it.
        long used = sizes.Sum(s => (long)(s.Item1 + 8) * (s.Item2 + 8));
        Assert.True(used >= 0.8 * layout.Texels, $"{used} texels of pieces on {layout.Texels} of pages");
    }

    [Fact]
    public void What_does_not_fit_on_one_page_goes_on_the_next()
    {
        var sizes = Enumerable.Repeat((300, 300), 40).ToList();
        var layout = AtlasPacker.Pack(sizes, 1024, 4);
        // By area alone, 40 pieces of 304 x 304 with padding need about 3.5 pages of 1024 x 1024,
        // so fewer than four would mean pieces overlap.
        Assert.True(layout.Pages.Length >= 4);
        AssertPacked(sizes, layout, 1024, 4);
    }

    [Fact]
    public void A_piece_larger_than_a_page_is_refused()
    {
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(2000, 10)], 1024, 4));
    }

    private static void AssertPacked(IReadOnlyList<(int W, int H)> sizes, AtlasPacker.Layout layout, int maxSide, int padding)
    {
        var placed = layout.Placements;
        Assert.Equal(sizes.Count, placed.Length);
        Assert.All(layout.Pages, p => Assert.True(p.Width <= maxSide && p.Height <= maxSide, $"a {p} page"));
        for (int i = 0; i < sizes.Count; i++)
        {
            var p = placed[i];
            var (width, height) = layout.Pages[p.Page];
            Assert.True(p.X >= padding && p.Y >= padding && p.X + sizes[i].W + padding <= width && p.Y + sizes[i].H + padding <= height,
                $"piece {i} ({sizes[i]}) at {p} leaves its page");
            for (int j = i + 1; j < sizes.Count; j++)
            {
                var q = placed[j];
                if (p.Page != q.Page)
                    continue;
                // Two pieces on one page are apart when a full padding separates them along at
                // least one axis; sharing a column or row is fine.
                bool apart = p.X + sizes[i].W + padding <= q.X || q.X + sizes[j].W + padding <= p.X
                             || p.Y + sizes[i].H + padding <= q.Y || q.Y + sizes[j].H + padding <= p.Y;
                Assert.True(apart, $"pieces {i} and {j} are closer than the padding");
            }
        }
    }
}
