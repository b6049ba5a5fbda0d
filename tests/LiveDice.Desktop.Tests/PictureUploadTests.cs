using LiveDice.Desktop.Rendering;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Tests;

/// <summary>Pictures (row 0 at the bottom, straight alpha) as the window's textures want them.</summary>
public class PictureUploadTests
{
    [Fact]
    public void Rows_are_flipped_and_colours_premultiplied()
    {
        // 1 x 2: the bottom row red and opaque, the top row white at half alpha.
        byte[] source = [255, 0, 0, 255, 255, 255, 255, 128];
        var target = new byte[8];
        Premultiplied.CopyPicture(source, 1, 2, bottomUp: true, cornerRadius: 0, target);
        Assert.Equal(new byte[] { 128, 128, 128, 128, 255, 0, 0, 255 }, target);
    }

    [Fact]
    public void Rounded_corners_clear_the_corner_and_keep_the_middle()
    {
        const int size = 20;
        var source = Enumerable.Repeat((byte)255, size * size * 4).ToArray();
        var target = new byte[source.Length];
        Premultiplied.CopyPicture(source, size, size, bottomUp: true, cornerRadius: 8, target);
        Assert.Equal(0, target[3]);                                  // the corner pixel
        Assert.Equal(255, target[((size / 2) * size + size / 2) * 4 + 3]); // the middle
        Assert.Equal(255, target[(0 * size + size / 2) * 4 + 3]);   // the middle of the top edge
    }

    [Fact]
    public void A_tint_is_premultiplied_by_its_alpha_and_the_group_opacity()
    {
        var tint = Premultiplied.Tint(new Rgba(200, 100, 50, 255), 0.5f);
        Assert.Equal(new Raylib_cs.Color(100, 50, 25, 128), tint);
        Assert.Equal(new Raylib_cs.Color(0, 0, 0, 0), Premultiplied.Tint(Rgba.White, 0));
    }
}
