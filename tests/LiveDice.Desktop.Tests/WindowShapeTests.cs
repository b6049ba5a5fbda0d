using SkiaSharp;

namespace LiveDice.Desktop.Tests;

/// <summary>A window of another shape than the table is filled with the felt, not with bars.</summary>
[Collection(WindowCollection.Name)]
public class WindowShapeTests
{
    [SkippableTheory]
    [InlineData(1200, 700)]   // wide: felt left and right of the table
    [InlineData(500, 1100)]   // tall: felt above and below
    public void Around_the_table_the_felt_runs_on_without_a_seam(int width, int height)
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        string png = Path.Combine(Path.GetTempPath(), $"livedice-shape-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, err) = LiveDiceProcess.Run(["--offline", "--width", $"{width}", "--height", $"{height}", "--screenshot", png, "--frames", "5"]);
            Assert.True(code == 0, err);
            using var shot = SKBitmap.Decode(png);
            var mapping = LiveDice.Toolkit.ScreenMapping.Fit(width, height, 400, 720);
            bool wide = mapping.OffsetX > 0;
            // Halfway between the window's edge and the table's, and just either side of the table's edge.
            int edge = (int)(wide ? mapping.OffsetX : mapping.OffsetY);
            SKColor At(int along) => wide ? shot.GetPixel(along, height / 2) : shot.GetPixel(width / 2, along);
            var outside = At(edge / 2);
            Assert.True(outside.Blue > 35 && outside.Blue > outside.Red, $"the felt does not reach the window's edge: {outside}");
            var justOut = At(edge - 2);
            var justIn = At(edge + 2);
            int seam = Math.Abs(justOut.Red - justIn.Red) + Math.Abs(justOut.Green - justIn.Green) + Math.Abs(justOut.Blue - justIn.Blue);
            Assert.True(seam < 30, $"a seam at the table's edge: {justOut} outside, {justIn} inside");
        }
        finally
        {
            File.Delete(png);
        }
    }
}
