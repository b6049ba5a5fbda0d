using System.Text.RegularExpressions;

namespace LiveDice.Desktop.Tests;

/// <summary>The renderer's steady frame allocates nothing: a collection in the frame loop would stall it.</summary>
[Collection(WindowCollection.Name)]
public partial class RendererAllocationTests
{
    [SkippableFact]
    public void A_steady_frame_of_a_busy_room_allocates_nothing_in_the_renderer()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        string report = Path.Combine(Path.GetTempPath(), $"livedice-alloc-{Guid.NewGuid():N}.txt");
        try
        {
            // The game scene with the room load: seats' avatars, a 120-row history list scrolling through all
            // its rows and back, 20 amounts changing per frame. The last 100 of 900 frames are counted.
            var (code, _, err) = LiveDiceProcess.Run(["--offline", "--room-load", "--bench-frames", "900", "--bench-report", report], timeoutMs: 180_000);
            Assert.True(code == 0, err);
            string line = File.ReadAllText(report);
            var match = AllocatedBytes().Match(line);
            Assert.True(match.Success, line);
            Assert.Equal("0", match.Groups[1].Value);
            // The count means something only when the frames drew the load.
            Assert.Matches(@"quads=[1-9]\d\d", line);
        }
        finally
        {
            File.Delete(report);
        }
    }

    [GeneratedRegex(@"renderer-alloc-bytes-last-100=(-?\d+)")]
    private static partial Regex AllocatedBytes();
}
