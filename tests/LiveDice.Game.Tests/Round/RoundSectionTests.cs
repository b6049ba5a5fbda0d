/*
 * Builds the whole game view with its manager and checks the round's pieces in it: the references
 * between controllers, the names and order of elements, and the rectangles they take up. Elements
 * are found by name, and their SceneRect is compared in scene units with Y pointing up. Nothing is
 * animated here; tests that need the table in mid-round move the cup, lid or toast there by hand
 * first.
 */
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Round;

/// <summary>The round's part of the real game scene: its names, its wiring and a layout where nothing collides.</summary>
public sealed class RoundSectionTests
{
    private readonly Stage stage = new();
    private readonly FirebaseManager manager;

    public RoundSectionTests()
    {
        var platform = new FakePlatform();
        manager = GameViewWithManager.Build(stage, platform.Platform);
        // The manager picks up its controllers when it starts, so one frame has to run before any
        // test reads them.
        stage.Step(1f / 60);
    }

    /// <summary>
    /// Fails with the missing name, which says more than a null reference later in a test.
    /// </summary>
    private Element Named(string name) => stage.FindByName(name) ?? throw new InvalidOperationException(name + " is missing");

    [Fact]
    public void A_session_controller_attached_after_the_scene_gets_the_round_controllers_at_start()
    {
        Assert.Same(stage.FindComponent<ShakerCup>(), manager.shakerCup);
        Assert.Same(stage.FindComponent<ToastBettingController>(), manager.toastBetting);
        Assert.Same(stage.FindComponent<ClockTimeController>(), manager.clockTime);
        Assert.Same(stage.FindComponent<ToastResultController>(), manager.toastResult);
        Assert.Same(stage.FindComponent<ToastResultPlayerBettingController>(), manager.toastResultPlayerBettingController);
        Assert.Same(stage.FindComponent<ResultTableController>(), manager.resultTable);
        // The link must hold both ways: the clock and the cup need the manager as much as it needs
        // them.
        Assert.Same(manager, manager.clockTime!.firebaseManager);
        Assert.Same(manager, manager.shakerCup!.firebaseManager);
        var gates = manager.blinkingController!;
        Assert.All(new[] { gates.BlinkingBig, gates.BlinkingSmall, gates.BlinkingTriple }, Assert.NotNull);
    }

    [Fact]
    public void The_cup_holds_its_plate_three_dice_and_the_lid_on_top()
    {
        var cup = Named(RoundSection.CupName);
        var shaker = cup.GetComponent<ShakerCup>()!;

        // The order of children is part of the check: the lid comes last so that it is drawn over
        // the dice. Adding a piece after it would put that piece on top of the closed cup.
        Assert.Equal(["CupBody", "Dice2", "Dice1", "Dice3", RoundSection.LidName], cup.Children.Select(c => c.Name));
        Assert.Same(cup.Find(RoundSection.LidName), shaker.topPart);
        Assert.Equal(SpriteIds.DieFaces, shaker.spriteList);
        var lid = shaker.topPart!.SceneRect;
        // The lid moves in the cup's own units while SceneRect is in scene units, so the 70 is
        // scaled. With a cup at scale 0.45 the lid rises 31.5 scene units.
        var raise = 70 * cup.Scale.Y;
        foreach (var die in new[] { shaker.diceResult1!, shaker.diceResult2!, shaker.diceResult3! })
        {
            // Closed, the lid covers the dice; 70 units up, its rim clears them.
            var r = die.Element.SceneRect;
            Assert.True(lid.Left <= r.Left && r.Right <= lid.Right && r.Top <= lid.Top);
            Assert.True(lid.Bottom + raise >= r.Top);
        }
    }

    [Fact]
    public void At_play_the_open_cup_stays_between_the_rows_clear_of_every_stake_pill()
    {
        var cup = Named(RoundSection.CupName);
        var lid = cup.Find(RoundSection.LidName)!;
        // Where the shake puts it: full size, 192.5 below home, then the lid raised 70.
        cup.LocalPosition += new Vector3(0, -192.5f, 0);
        cup.Scale = Vector3.One;
        // ToList fixes the rectangles with the lid still down. Left lazy, the query would read
        // them after the lid has moved and the closed position would go untested.
        var closed = cup.Children.Select(c => (c.Name, c.SceneRect)).ToList();
        // At full scale one cup unit is one scene unit, so 70 needs no scaling here.
        lid.LocalPosition += new Vector3(0, 70, 0);
        var parts = closed.Append((lid.Name + " raised", lid.SceneRect)).ToList();

        // Two pills for each of three gates make six. Against six parts, the five children and the
        // raised lid, that gives 36 pairs, plus each part against the triple gate.
        var pills = new[] { "Small", "Big", "Triple" }
            .SelectMany(g => new[] { "TotalBetBg" + g, "MyBetBg" + g })
            .Select(n => (n, Named(n).SceneRect));
        var triple = Named("BettingTriple").SceneRect;
        foreach (var (part, r) in parts)
        {
            foreach (var (pill, p) in pills)
                Assert.True(Apart(r, p), $"{part} at {r} covers {pill} at {p}");
            Assert.True(Apart(r, triple), $"{part} at {r} reaches into the triple gate at {triple}");
        }
    }

    /// <summary>
    /// Rectangles that only share an edge count as apart, since their common part has no width or
    /// no height.
    /// </summary>
    private static bool Apart(Rect a, Rect b) => a.Intersect(b) is var i && (i.IsEmpty || i.Width <= 0 || i.Height <= 0);

    [Fact]
    public void The_last_result_panel_shows_empty_sockets_until_the_history_gives_it_faces()
    {
        var panel = Named(RoundSection.ResultPanelName);
        var dice = new[] { "DiceResult1", "DiceResult2", "DiceResult3" }.Select(n => panel.Find(n)!.GetComponent<Image>()!).ToList();
        Assert.All(dice, d => Assert.Equal(SpriteIds.DieSlot, d.SpriteId));
        // If the empty socket were also one of the faces, the check above could not tell an empty
        // panel from a filled one.
        Assert.DoesNotContain(SpriteIds.DieSlot, SpriteIds.DieFaces);

        // Three different faces, 1, 6 and 2, so that a swapped pair of dice would show in the
        // check below.
        manager.resultTable!.UpdateResult(new Model.HistoryModel(1, 6, 2, 0, Utils.SMALL));

        Assert.Equal([SpriteIds.Die(1), SpriteIds.Die(6), SpriteIds.Die(2)], dice.Select(d => d.SpriteId));
        Assert.All(dice, d => Assert.True(d.Drawn && d.Element.IsShown));
    }

    [Fact]
    public void The_texts_the_round_writes_are_styled_texts_of_their_toasts()
    {
        Assert.NotNull(Named(RoundSection.BettingToastName).Find("Title")!.GetComponent<StyledLabel>());
        Assert.NotNull(Named(RoundSection.ClockName).Find(RoundSection.CountDownName)!.GetComponent<StyledLabel>());
        Assert.NotNull(Named(RoundSection.ResultToastName).Find("ResultTitle")!.GetComponent<StyledLabel>());
        Assert.NotNull(Named(RoundSection.RefusedToastName).Find("Title")!.GetComponent<StyledLabel>());
        Assert.NotNull(Named(RoundSection.ResultPanelName).GetComponent<ResultTableController>());
    }

    [Theory]
    [InlineData("BlinkingBig", "BettingBig")]
    [InlineData("BlinkingSmall", "BettingSmall")]
    [InlineData("BlinkingTriple", "BettingTriple")]
    public void Each_highlight_lies_over_its_gate(string light, string gate)
    {
        var glow = Named(light).SceneRect;
        var panel = Named(gate).SceneRect;

        // Centres agree to two decimals and the light is at least as large as the gate, which
        // together mean it covers the gate on all sides.
        Assert.Equal(panel.CenterX, glow.CenterX, 2);
        Assert.Equal(panel.CenterY, glow.CenterY, 2);
        Assert.True(glow.Width >= panel.Width && glow.Height >= panel.Height);
        Assert.NotNull(Named(light).GetComponent<BlinkingImage>());
    }

    [Fact]
    public void The_round_pieces_stay_on_the_canvas_and_out_of_each_others_way()
    {
        // The canvas is 400 by 720 with its origin in the middle, so X runs from -200 to 200 and Y
        // from -360 to 360.
        var canvas = new Rect(-200, -360, 400, 720);
        var toast = Named(RoundSection.BettingToastName);
        var clock = Named(RoundSection.ClockName);
        var cup = Named(RoundSection.CupName);
        var lid = Named(RoundSection.LidName);

        // Counting: the toast and the clock above the resting cup.
        toast.AnchoredPosition = new Vector2(toast.AnchoredPosition.X, 213.5f);
        // Compared with the lid rather than the cup element, because the lid is the part that
        // reaches up towards the toast and the clock.
        Assert.False(Overlap(toast.SceneRect, lid.SceneRect));
        Assert.False(Overlap(clock.SceneRect, lid.SceneRect));
        Assert.True(Inside(canvas, toast.SceneRect) && Inside(canvas, clock.SceneRect));

        // Result: the cup at full size in the middle, its lid up, the result toast above it.
        manager.shakerCup!.Shake();
        // Shake brings the cup to its place and size for play. No frame runs after the stop, so
        // the lid has not risen yet and is lifted by hand below.
        manager.shakerCup.StopShake();
        lid.AnchoredPosition += new Vector2(0, 70);
        Assert.False(Overlap(Named(RoundSection.ResultToastName).SceneRect, lid.SceneRect));
        Assert.False(Overlap(Named(RoundSection.ResultToastName).SceneRect, Named("BettingBig").SceneRect));
        Assert.True(Inside(canvas, Named(RoundSection.ResultToastName).SceneRect));
        Assert.True(Inside(canvas, cup.SceneRect));

        Assert.True(Inside(canvas, Named(RoundSection.RefusedToastName).SceneRect));
        Assert.True(Inside(canvas, Named(RoundSection.ResultPanelName).SceneRect));
    }

    /// <summary>
    /// Touching edges are allowed; only a common area with both width and height counts.
    /// </summary>
    private static bool Overlap(Rect a, Rect b)
    {
        var common = a.Intersect(b);
        return common.Width > 0 && common.Height > 0;
    }

    /// <summary>
    /// Edges may lie on the border. Top is the larger Y, hence the opposite comparisons for bottom
    /// and top.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.Left >= outer.Left && inner.Right <= outer.Right && inner.Bottom >= outer.Bottom && inner.Top <= outer.Top;
}
