/*
 * Covers the results road from its arithmetic up to its drawing. The first tests work on
 * ResultsRoad alone: Merge takes in rounds, and the window, streak and counts are read from what
 * it kept. The last one pushes a history through a scene and checks that the controller draws the
 * same rules as beads, labels and bars. Rounds are told apart by their time, so the fixed times in
 * the data decide both order and replacement.
 */
using LiveDice.Game.Model;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>The results road's window, columns, streak and counts on fixed histories.</summary>
public sealed class ResultsRoadTests
{
    private static HistoryModel Round(long at, int d1, int d2, int d3, string gate) => new(d1, d2, d3, at, gate);

    [Fact]
    public void Beads_fill_columns_of_six_top_down_from_the_left()
    {
        // Column is the index divided by six and row the remainder: 6 opens column 1, and 59, the
        // last of sixty, ends column 9 at row 5.
        Assert.Equal([(0, 0), (0, 5), (1, 0), (9, 5)], new[] { 0, 5, 6, 59 }.Select(i => (ResultsRoad.Column(i), ResultsRoad.Row(i))));
    }

    [Fact]
    public void Windows_of_the_feed_add_up_to_the_last_sixty_rounds_oldest_first_without_doubles()
    {
        var road = new ResultsRoad();
        // Seventy rounds arrive as the feed sends them: each event the last ten, newest first.
        for (var n = 1; n <= 70; n++)
        {
            // For n = 3 this gives 3, 2, 1; for n = 70 it gives 70 down to 61. Neighbouring
            // windows overlap by up to nine rounds, which Merge must not add twice.
            var window = Enumerable.Range(Math.Max(1, n - 9), Math.Min(n, 10)).Reverse().Select(i => Round(i, 1, 2, 3, "SMALL"));
            road.Merge(window);
        }

        Assert.Equal(ResultsRoad.Capacity, road.Count);
        // Of rounds 1 to 70 the oldest ten have dropped out, leaving 11 to 70.
        Assert.Equal(Enumerable.Range(11, 60).Select(i => (long)i), road.Results.Select(r => r.DateTime));
    }

    [Fact]
    public void Streak_and_counts_are_taken_over_the_rounds_on_the_plate()
    {
        var road = new ResultsRoad();
        road.Merge(
        [
            Round(1, 1, 1, 1, "TRIPLE"),
            Round(2, 1, 2, 3, "SMALL"),
            Round(3, 6, 5, 4, "BIG"),
            Round(4, 5, 5, 6, "BIG"),
            Round(5, 6, 6, 5, "BIG"),
        ]);

        // Counted back from the newest round: 5, 4 and 3 are BIG, and the SMALL of round 2 ends
        // the run.
        Assert.Equal(("BIG", 3), road.Streak());
        Assert.Equal((1, 1, 3), (road.CountOf("TRIPLE"), road.CountOf("SMALL"), road.CountOf("BIG")));
        Assert.Equal(1, road.CountOfTotal(3));
        Assert.Equal(1, road.CountOfTotal(6));
        Assert.Equal(1, road.CountOfTotal(15));
        Assert.Equal(1, road.CountOfTotal(17));
        Assert.Equal(0, road.CountOfTotal(10));
        // The range runs over the totals 3 to 18, so the five rounds are each counted under one
        // total.
        Assert.Equal(5, Enumerable.Range(3, 16).Sum(road.CountOfTotal));
    }

    [Fact]
    public void Rounds_without_a_time_or_a_gate_add_nothing_a_changed_round_replaces_itself_and_a_bad_die_counts_for_no_total()
    {
        var road = new ResultsRoad();
        // Only the round at 9 is kept: the others have time zero, an empty gate and a gate in
        // lower case.
        road.Merge([Round(0, 1, 2, 3, "SMALL"), Round(7, 1, 2, 3, ""), Round(8, 1, 2, 3, "small"), Round(9, 1, 2, 3, "SMALL")]);
        Assert.Single(road.Results);

        // The same time replaces the earlier round. Its dice add up to 15, a possible total, yet 0
        // and 9 are no die faces, so it counts for none.
        road.Merge([Round(9, 0, 9, 6, "BIG")]);

        Assert.Equal("BIG", Assert.Single(road.Results).Gate);
        Assert.Equal(0, Enumerable.Range(3, 16).Sum(road.CountOfTotal));
        Assert.Equal(("", 0), new ResultsRoad().Streak());
    }

    [Fact]
    public void The_dialog_draws_the_road_from_the_sessions_history()
    {
        var scene = new DialogScene();
        scene.RoomHistoryValue(DialogScene.RoomHistoryJson((1, 2, 3, "SMALL"), (6, 6, 6, "TRIPLE"), (4, 5, 6, "BIG"), (5, 5, 6, "BIG")));
        scene.RoomHistory.OpenDialog(scene.Manager.historyList);

        var road = scene.RoomHistory.resultsRoad!;
        Assert.Equal(4, road.beads.Count(b => b.Element.ShownSelf));
        Assert.Equal(["road/bead-small", "road/bead-triple", "road/bead-big", "road/bead-big"], road.beads.Take(4).Select(b => b.SpriteId));
        Assert.Equal("18", road.beads[1].Element.GetComponentInSubtree<Toolkit.StyledLabel>()!.Text);
        Assert.Equal(ResultsRoadController.StreakPrefix + "Lớn × 2", road.streakText!.Text);
        Assert.Equal("Lớn: 2", road.bigCount!.Text);
        // Totals start at 3, so the label of total 18 has index 15.
        Assert.Equal("1", road.totalCounts[18 - 3].Text);
        // The totals 6, 18, 15 and 16 occur once each, so 15 shares the highest count and its bar
        // has full height.
        Assert.Equal(road.barHeight, road.totalBars[15 - 3].Size.Y);
    }
}
