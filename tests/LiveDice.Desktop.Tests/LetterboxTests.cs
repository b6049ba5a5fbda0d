/*
 * Checks the letterbox arithmetic that drawing and input share. ScreenMapping.Fit yields one
 * mapping, which ScreenRects uses to place rectangles and Stage.Input to convert points, and the
 * tests compare the two.
 */
using System.Numerics;
using LiveDice.Desktop.Rendering;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Tests;

/// <summary>The renderer and the input must agree on where the canvas is in the window, whatever its shape.</summary>
public class LetterboxTests
{
    /// <summary>
    /// The smaller ratio wins. For 1080 x 972 that is min(2.7, 1.35) = 1.35, so the canvas is 540
    /// wide and (1080 - 540) / 2 = 270 is left on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 972, 1.35f, 0f, 0f)]        // the default window: exact fit
    [InlineData(1080, 972, 1.35f, 270f, 0f)]     // wider: bars left and right
    [InlineData(540, 1500, 1.35f, 0f, 264f)]     // taller: bars above and below
    [InlineData(400, 720, 1f, 0f, 0f)]
    public void The_canvas_is_scaled_to_fit_and_centred(float w, float h, float scale, float x, float y)
    {
        var rects = new ScreenRects(ScreenMapping.Fit(w, h, 400, 720), 400, 720);
        var canvas = rects.Canvas;
        Assert.Equal(scale, rects.Scale, 3);
        Assert.Equal(x, canvas.X, 2);
        Assert.Equal(y, canvas.Y, 2);
        Assert.Equal(400 * scale, canvas.Width, 2);
        Assert.Equal(720 * scale, canvas.Height, 2);
    }

    [Theory]
    [InlineData(540, 972)]
    [InlineData(1280, 720)]
    [InlineData(300, 1200)]
    public void A_drawn_rectangle_is_where_the_pointer_finds_it(float w, float h)
    {
        var stage = new Stage(400, 720);
        stage.Input.Mapping = ScreenMapping.Fit(w, h, 400, 720);
        var rects = new ScreenRects(stage.Input.Mapping, 400, 720);
        var scene = new Rect(-150, 40, 120, 80);

        var drawn = rects.ToScreen(scene);
        // Scene y grows upwards and window y downwards, so the scene's Top must land on the drawn
        // Y.
        var topLeft = stage.Input.SceneToScreen(new Vector2(scene.Left, scene.Top));
        var bottomRight = stage.Input.SceneToScreen(new Vector2(scene.Right, scene.Bottom));
        Assert.Equal(topLeft.X, drawn.X, 2);
        Assert.Equal(topLeft.Y, drawn.Y, 2);
        Assert.Equal(bottomRight.X, drawn.X + drawn.Width, 2);
        Assert.Equal(bottomRight.Y, drawn.Y + drawn.Height, 2);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_its_box_centred()
    {
        // A square sprite in a 200 x 100 box is limited by the height: 100 x 100, moved right by
        // (200 - 100) / 2 to x = 60.
        var fitted = TreeRenderer.Fit(new Raylib_cs.Rectangle(10, 20, 200, 100), 64, 64);
        Assert.Equal(new Raylib_cs.Rectangle(60, 20, 100, 100), fitted);
    }
}
