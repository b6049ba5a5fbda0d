/*
 * Checks the blinking highlights over the three gates and the panel with the last dice result. The
 * gate tests start or stop the controller directly, then step frames of 0.1 s and record whether a
 * highlight is drawn in each. The panel tests call the result table directly and read the sprites,
 * the drawn flags and the log.
 */
using LiveDice.Game.Model;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Round;

public sealed class BlinkingTests
{
    private readonly RoundScene scene = new();

    private BlinkingController Gates => scene.Manager.blinkingController!;

    /// <summary>Whether the highlight is drawn in each of the next frames.</summary>
    private List<bool> Watch(string name, int frames)
    {
        var seen = new List<bool>();
        for (var i = 0; i < frames; i++)
        {
            // The frame is stepped before the reading, so the first entry is the state one frame
            // after the call under test.
            scene.Step();
            seen.Add(scene.Drawn(name));
        }

        return seen;
    }

    [Fact]
    public void The_highlights_wait_over_the_gates_undrawn()
    {
        foreach (var name in RoundSection.HighlightNames)
        {
            // The element itself is shown all along; blinking switches only whether its image is
            // drawn.
            Assert.True(scene.Stage.FindByName(name)!.IsShown);
            Assert.False(scene.Drawn(name));
            Assert.NotNull(scene.Light(name));
        }
    }

    [Fact]
    public void The_winning_gate_is_drawn_from_the_next_frame_and_switched_every_three_tenths()
    {
        // The intervals are for big, small and triple in that order, and 0 leaves a gate's light
        // off. Big is lit in frame 1, dark from frame 3, lit from frame 6 and dark from frame 9.
        Gates.StartBlinking(0.3f, 0, 0);

        // Frames of 0.1 s: the first switch comes with the next frame, the later ones 0.3 s apart from the start.
        Assert.Equal([true, true, false, false, false, true, true, true, false, false], Watch("BlinkingBig", 10));
        Assert.False(scene.Drawn("BlinkingSmall"));
        Assert.False(scene.Drawn("BlinkingTriple"));
        Assert.False(scene.Light("BlinkingSmall").isBlinking);
    }

    [Fact]
    public void A_second_start_keeps_the_first_rhythm()
    {
        Gates.StartBlinking(0, 0, 0.3f);
        scene.Step(2);

        // The light is already blinking, so the new interval of 1 s is ignored. Watching begins at
        // frame 3, where the 0.3 s rhythm switches off, and it goes on again at frame 6.
        Gates.StartBlinking(0, 0, 1.0f);

        Assert.Equal([false, false, false, true, true, true, false, false], Watch("BlinkingTriple", 8));
    }

    [Fact]
    public void Stopping_hides_a_drawn_highlight_at_once_and_leaves_an_idle_one_alone()
    {
        Gates.StartBlinking(0, 0.3f, 0);
        scene.Step();
        Assert.True(scene.Drawn("BlinkingSmall"));
        var idle = scene.Stage.FindByName("BlinkingBig")!.GetComponent<Image>()!;
        // Drawn by hand without its blinking being started, to show that stopping touches just the
        // lights that are running.
        idle.Drawn = true;

        Gates.StopBlinking();

        Assert.False(scene.Drawn("BlinkingSmall"));
        Assert.True(idle.Drawn);
        // 0.8 s is longer than two intervals, so a switch still pending after the stop would show
        // up here.
        Assert.All(Watch("BlinkingSmall", 8), Assert.False);
    }

    [Fact]
    public void A_missing_highlight_is_left_out()
    {
        var bare = new Fakes.SessionScene();
        bare.Frame();

        // This scene has no highlight elements, so the controller's references are null; starting
        // and stopping must pass over them without logging an error.
        bare.Blinking.StartBlinking(0.3f, 0.3f, 0.3f);
        bare.Blinking.StopBlinking();

        Assert.Null(bare.Blinking.BlinkingBig);
        Assert.Empty(bare.Platform.Log.Errors);
    }

    [Fact]
    public void The_last_result_panel_shows_the_newest_round()
    {
        var table = scene.Manager.resultTable!;

        table.UpdateResult(new HistoryModel(1, 6, 2, 1768478400000, "SMALL"));

        Assert.Equal(new[] { SpriteIds.Die(1), SpriteIds.Die(6), SpriteIds.Die(2) },
            new[] { table.diceResult1!.SpriteId, table.diceResult2!.SpriteId, table.diceResult3!.SpriteId });
    }

    [Fact]
    public void An_empty_history_hides_the_panel_for_the_rest_of_the_session()
    {
        var table = scene.Manager.resultTable!;
        table.HideResult();

        table.UpdateResult(new HistoryModel(3, 4, 5, 1768478400000, "BIG"));

        // The hidden panel still takes the new sprites, but an update does not draw the dice
        // again.
        Assert.Equal(SpriteIds.Die(5), table.diceResult3!.SpriteId);
        Assert.False(table.diceResult1!.Drawn || table.diceResult2!.Drawn || table.diceResult3.Drawn);
    }

    [Fact]
    public void A_panel_without_its_dice_says_so()
    {
        var table = scene.Manager.resultTable!;
        // One missing image is enough for both calls to report it: UpdateResult logs at info
        // level, HideResult at error level.
        table.diceResult2 = null;

        table.UpdateResult(new HistoryModel(3, 4, 5, 0, "BIG"));
        table.HideResult();

        Assert.Contains(new Fakes.LogLine(Fakes.LogLevel.Info, "One or more dice result images are not assigned in UpdateResult method of ResultTableController class"), scene.Platform.Log.Lines);
        Assert.Contains(new Fakes.LogLine(Fakes.LogLevel.Error, "One or more dice result images are not assigned in HideResult method of ResultTableController class"), scene.Platform.Log.Lines);
    }
}
