/*
 * Starts the real program as a separate process and judges it from outside. The drawing tests have
 * it save a screenshot, then compare single pixels at scene points mapped to window pixels. The
 * click tests run it with a tap log, wait for its lines, click through xdotool and read which
 * target was tapped. The last ones check how it ends without fonts or a display, and what counts
 * as a display. Tests that need a display or xdotool are skipped where there is none.
 */
using LiveDice.Desktop.Commands;
using LiveDice.Game.Scene;
using SkiaSharp;

namespace LiveDice.Desktop.Tests;

/// <summary>The real window, under a (virtual) display: its screenshot, and clicks sent to it by xdotool.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [SkippableFact]
    public void A_screenshot_shows_the_table_with_its_gates_in_their_colours()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        string png = Path.Combine(Path.GetTempPath(), $"livedice-shot-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, err) = LiveDiceProcess.Run(["--screenshot", png, "--frames", "5"]);
            Assert.True(code == 0, err);
            using var shot = SKBitmap.Decode(png);
            Assert.Equal(PlayOptions.DefaultWidth, shot.Width);
            Assert.Equal(PlayOptions.DefaultHeight, shot.Height);

            // Sample each gate's glass beside its name, on the outer side (scene -> window: x*1.35+270, 486-y*1.35).
            SKColor Sample(System.Numerics.Vector2 centre, float side)
            {
                // The sample lies 36% of a gate's width from its centre, still on the glass since
                // the edge is at 50%; side is -1 for left and 1 for right.
                var at = TableLayout.TableOrigin + centre + new System.Numerics.Vector2(side * TableLayout.UpperGateSize.X * 0.36f, 0);
                // The scene's origin is the middle of the window and its y grows upwards, while
                // pixel rows grow downwards: scene (0, 100) is pixel (270, 351).
                return shot.GetPixel((int)(at.X * 1.35f + 270), (int)(486 - at.Y * 1.35f));
            }
            var small = Sample(TableLayout.SmallCenter, -1);
            var big = Sample(TableLayout.BigCenter, 1);
            // The lead of 30 tells a clear tint from a nearly grey pixel without fixing the exact
            // shade.
            Assert.True(small.Green > small.Red + 30, $"SMALL is not green: {small}");
            Assert.True(big.Red > big.Green + 30, $"BIG is not red: {big}");
        }
        finally
        {
            File.Delete(png);
        }
    }

    [SkippableFact]
    public void Pictures_masks_opacity_and_sliders_draw_as_the_tree_says()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        string png = Path.Combine(Path.GetTempPath(), $"livedice-card-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, err) = LiveDiceProcess.Run(["--offline", "--test-card", "--screenshot", png, "--frames", "3"]);
            Assert.True(code == 0, err);
            using var shot = SKBitmap.Decode(png);
            // The same mapping as in the gate test, since the window has its default size here
            // too.
            SKColor At(System.Numerics.Vector2 scene) => shot.GetPixel((int)(scene.X * 1.35f + 270), (int)(486 - scene.Y * 1.35f));
            var v = (float x, float y) => new System.Numerics.Vector2(x, y);

            // Row 0 of a picture is its bottom.
            var top = At(Dev.TestCard.PictureAt + v(0, 25));
            var bottom = At(Dev.TestCard.PictureAt + v(0, -25));
            Assert.True(top.Blue > 200 && top.Red < 60, $"the top of the picture is {top}");
            Assert.True(bottom.Red > 200 && bottom.Blue < 60, $"the bottom of the picture is {bottom}");

            // The mask cuts the 300-unit square down to its 60 x 30 rectangle.
            var inside = At(Dev.TestCard.ClipAt);
            // 30 units above the centre is past the mask's half height of 15 but well within the
            // square's 150, so only the mask can keep it from being white.
            var outside = At(Dev.TestCard.ClipAt + v(0, 30));
            Assert.True(inside is { Red: > 240, Green: > 240, Blue: > 240 }, $"inside the mask: {inside}");
            Assert.False(outside is { Red: > 240, Green: > 240, Blue: > 240 }, $"outside the mask: {outside}");

            // White at half opacity over black is middle grey.
            var half = At(Dev.TestCard.HalfAt);
            // Half of 255 is about 128; the range leaves room for rounding and blending.
            Assert.InRange(half.Red, 110, 145);
            Assert.InRange(half.Green, 110, 145);

            // The slider at three quarters: gold fill at a quarter, dark track near the end.
            var filled = At(Dev.TestCard.SliderAt + v(-Dev.TestCard.SliderSize.X / 4, 0));
            var empty = At(Dev.TestCard.SliderAt + v(Dev.TestCard.SliderSize.X * 0.45f, 0));
            Assert.True(filled.Red > 150 && filled.Red > filled.Blue + 40, $"the filled part is {filled}");
            Assert.True(empty.Red < 90, $"the empty part is {empty}");
        }
        finally
        {
            File.Delete(png);
        }
    }

    [SkippableFact]
    public void A_click_on_a_chip_button_fires_its_tap_target()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        Skip.IfNot(Display.HasXdotool, "needs xdotool");
        using var app = new TapLogWindow("livedice-taps", ["play"]);
        var targets = app.WaitForTargets();
        // Checked before the lookup below, so a missing button fails with this message and not
        // with a KeyNotFoundException.
        Assert.True(targets.ContainsKey("ButtonBet50"), "the window did not report the chip button");

        string window = app.FindWindow();
        Assert.False(string.IsNullOrEmpty(window), "xdotool did not find the window");
        var (x, y) = targets["ButtonBet50"];
        TapLogWindow.Click(window, x, y);

        // The wait returns the whole log so far, which lets the last check see a tap on any other
        // target as well.
        var lines = app.WaitForLine(l => l.StartsWith("tap ", StringComparison.Ordinal));
        Assert.Contains("tap ButtonBet50", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("tap ", StringComparison.Ordinal) && l != "tap ButtonBet50");
    }

    [SkippableFact]
    public void After_a_resize_the_click_still_finds_the_chip_it_is_on()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        Skip.IfNot(Display.HasXdotool, "needs xdotool");
        using var app = new TapLogWindow("livedice-resize", ["--offline"]);
        app.WaitForLine(l => l == "ready");
        string window = app.FindWindow();
        Display.Xdotool("windowsize", window, "900", "600");
        // The click must wait for this line: before it, the window may still map points by its old
        // size.
        app.WaitForLine(l => l == "size 900 600");

        // The canvas now fits 600 px of height, centred: the chip's scene point maps through the new letterbox.
        var mapping = LiveDice.Toolkit.ScreenMapping.Fit(900, 600, 400, 720);
        var chip = TableLayout.TableOrigin + TableLayout.ChipButtonAt(3);
        // Adding 200 and subtracting from 360 move the origin from the middle of the 400 x 720
        // canvas to its top left corner. The scale is 600 / 720, about 0.833, and the left offset
        // (900 - 333) / 2, about 283, so a scene x of 0 lands at 450.
        float x = mapping.OffsetX + (chip.X + 200) * mapping.Scale, y = mapping.OffsetY + (360 - chip.Y) * mapping.Scale;
        TapLogWindow.Click(window, ((int)x).ToString(), ((int)y).ToString());

        var lines = app.WaitForLine(l => l.StartsWith("tap ", StringComparison.Ordinal));
        // The chip button at index 3 is the one that reports as ButtonBet500.
        Assert.Contains("tap ButtonBet500", lines);
    }

    [SkippableFact]
    public void Without_a_vietnamese_font_it_says_so_and_exits_1()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        string folder = Directory.CreateTempSubdirectory("livedice-nofonts-").FullName;
        try
        {
            // A font configuration that knows no fonts at all.
            string config = Path.Combine(folder, "fonts.conf");
            // The cache directory is inside the test's own folder, so whatever fontconfig writes
            // there is deleted with it.
            File.WriteAllText(config, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{folder}</cachedir></fontconfig>");
            var (code, _, err) = LiveDiceProcess.Run(["--offline", "--screenshot", Path.Combine(folder, "never.png")],
                info => info.Environment["FONTCONFIG_FILE"] = config);
            Assert.Equal(1, code);
            Assert.Contains(StartupErrors.NoFont, err);
            // The program must stop before it writes a picture, not save one without its texts.
            Assert.False(File.Exists(Path.Combine(folder, "never.png")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Needs no display, so it is a plain Fact and is never skipped.
    /// </summary>
    [Fact]
    public void Without_a_display_it_says_so_and_exits_1()
    {
        var (code, _, err) = LiveDiceProcess.Run(["--screenshot", Path.Combine(Path.GetTempPath(), "never.png")], info =>
        {
            // Both variables go, since either could still lead to a display. Only the child's
            // environment is changed.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, code);
        Assert.Contains(StartupErrors.NoDisplay, err);
    }

    /// <summary>
    /// Unset and empty names both mean no display. A Wayland name alone is enough, while an X11
    /// name counts only if its server answers.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(":424242", null, false)]   // names a display no server answers
    public void A_display_is_one_that_answers(string? x11, string? wayland, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x11, ["WAYLAND_DISPLAY"] = wayland };
        // The variables are read through the function passed in, so the test need not touch its
        // own process's environment; an unknown name gives null, as if unset.
        Assert.Equal(expected, Window.DisplayCheck.HasDisplay(name => env.GetValueOrDefault(name)));
    }
}
