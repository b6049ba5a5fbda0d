using LiveDice.Desktop.Rendering;
using LiveDice.Desktop.Text;
using LiveDice.Desktop.Window;

namespace LiveDice.Desktop.Tests;

/// <summary>How big texts and sprites are drawn: the font sizes, shrinking to fit, repainting after a resize.</summary>
public class TextSizingTests
{
    [Theory]
    [InlineData(20.25f, 20)]   // the stake numbers at the default window (15 units x 1.35): a hair above 20
    [InlineData(21f, 22)]
    [InlineData(51.3f, 54)]    // a gate's name
    [InlineData(24f, 24)]
    [InlineData(4f, 10)]
    [InlineData(500f, 150)]    // beyond the ladder: the largest, scaled up
    public void A_text_is_drawn_from_the_nearest_size_at_or_above_it(float pixels, int size)
    {
        Assert.Equal(size, WindowFonts.SizeFor(pixels));
    }

    // Every glyph is 10 pixels wide at 20 pixels.
    private readonly struct HalfEm : ILineMeasure
    {
        public float Measure(ReadOnlySpan<int> line, float px) => line.Length * px / 2;
    }

    [Theory]
    [InlineData(8, 20f, 100f, 40f, true, 20f)]     // fits: unchanged
    [InlineData(16, 20f, 100f, 40f, true, 12.5f)]  // too wide: shrinks to the width
    [InlineData(16, 20f, 100f, 40f, false, 20f)]   // too wide but not asked to fit
    [InlineData(4, 60f, 500f, 30f, true, 30f)]     // too tall: shrinks to the height
    public void Shrinking_to_fit_keeps_the_text_inside_its_box(int chars, float px, float boxW, float boxH, bool fit, float expected)
    {
        var lines = TextLines.Of(new string('a', chars));
        var layout = TextLayout.Of(lines, px, boxW, boxH, fit, new HalfEm());
        Assert.Equal(expected, layout.Pixels, 3);
        if (fit)
            Assert.True(layout.Width <= boxW + 0.01f && layout.Height <= boxH + 0.01f);
    }

    [Fact]
    public void Lines_stack_with_their_spacing()
    {
        var layout = TextLayout.Of(TextLines.Of("ab\nabcd"), 20, 0, 0, false, new HalfEm());
        Assert.Equal([20f, 40f], layout.LineWidths.ToArray());
        Assert.Equal(40f, layout.Width);
        Assert.Equal(20 + 20 * TextLayout.LineSpacing, layout.Height, 3);
    }

    [Theory]
    [InlineData(1.35f, 1.35f, false)]
    [InlineData(1.35f, 1.40f, false)]   // within the tolerance
    [InlineData(1.35f, 2.0f, true)]
    [InlineData(1.35f, 0.9f, true)]
    [InlineData(4f, 9f, false)]         // past the largest density nothing changes
    public void Sprites_are_painted_again_only_when_the_scale_moved_enough(float painted, float window, bool repaint)
    {
        Assert.Equal(repaint, SpriteDensity.NeedsRepaint(painted, window));
    }
}
