/*
 * Checks the name and range labels laid over the three betting gates: their texts and bounds,
 * their place in the drawing order above the chips, and that a tap on them still places a bet.
 * Each test builds its own BettingScene and finds the labels through
 * BettingSection.GateNameHolder, which takes the gate's suffix, such as Small, and not the full
 * element name. Drawing order is read by flattening the stage's element tree, where a higher index
 * means drawn later and so on top.
 */
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

/// <summary>The gates' names and ranges over the chips: never hidden by a pile, never in the way of a tap.</summary>
public sealed class GateNamesTests
{
    public static TheoryData<string, string> Gates => new()
    {
        { Utils.SMALL, "BettingSmall" },
        { Utils.BIG, "BettingBig" },
        { Utils.TRIPLE, "BettingTriple" },
    };

    private static readonly (string Suffix, string Title, string Range)[] Names =
        [("Small", "Nhỏ", "4 - 10"), ("Big", "Lớn", "11 - 17"), ("Triple", "Nhân ba", "")];

    private static IEnumerable<Element> NameLabels(Stage stage, string gateName)
    {
        // Cuts the "Betting" prefix off, so that BettingSmall asks for the holder of Small.
        var holder = stage.FindByName(BettingSection.GateNameHolder(gateName["Betting".Length..]))!;
        return holder.Children.Where(c => c.GetComponent<StyledLabel>() is not null);
    }

    [Fact]
    public void Each_gate_shows_its_name_and_range_on_the_gate()
    {
        var scene = new BettingScene();
        foreach (var (suffix, title, range) in Names)
        {
            var gate = scene.Stage.FindByName("Betting" + suffix)!.SceneRect;
            var holder = scene.Stage.FindByName(BettingSection.GateNameHolder(suffix))!;
            Assert.Equal(title, holder.Find("Title")!.GetComponent<StyledLabel>()!.Text);
            // The triple gate has no range: a holder without a Range child makes the whole chain
            // null, which then matches the empty range in Names.
            Assert.Equal(range, holder.Find("Range")?.GetComponent<StyledLabel>()!.Text ?? "");
            foreach (var label in holder.Children)
            {
                var r = label.SceneRect;
                Assert.True(label.IsShown, label.Name + " of " + suffix + " is hidden");
                // Scene Y grows upwards, so staying inside means a bottom no lower and a top no
                // higher than the gate's.
                Assert.True(r.Left >= gate.Left && r.Right <= gate.Right && r.Bottom >= gate.Bottom && r.Top <= gate.Top,
                    $"{label.Name} of {suffix} at {r} is off its gate {gate}");
            }
        }
    }

    [Fact]
    public void The_names_are_drawn_over_every_chip_on_the_table()
    {
        var scene = new BettingScene();
        long time = 1;
        foreach (var gate in new[] { Utils.SMALL, Utils.BIG, Utils.TRIPLE })
        {
            // Six rounds on three gates, with one own bet and one thrown chip each, give 6 x 3 x 2
            // = 36 chips. The time runs on across the gates, so no two throws share a stamp.
            for (int i = 0; i < 6; i++)
            {
                scene.Bet(gate);
                scene.Throw(gate, 500, time++, "fb-" + i);
            }
        }

        scene.Run(1.5f);
        Assert.Equal(36, scene.Chips.Count);

        var order = Flatten(scene.Stage.Root).Select((e, i) => (e, i)).ToDictionary(p => p.e, p => p.i);
        // Takes the highest index over the chips and their inner parts, since a chip's children
        // are drawn after the chip itself.
        int lastChipPart = scene.Chips.SelectMany(Flatten).Max(e => order[e]);
        foreach (var (suffix, _, _) in Names)
        {
            foreach (var label in NameLabels(scene.Stage, "Betting" + suffix))
                Assert.True(order[label] > lastChipPart, $"{label.Name} of {suffix} is drawn under a chip");
        }

        Assert.Empty(scene.Errors);
    }

    [Theory]
    [MemberData(nameof(Gates))]
    public void A_tap_on_a_gates_name_or_range_bets_on_the_gate(string gate, string gateName)
    {
        var scene = new BettingScene();
        scene.Manager.canBetting = true;
        var labels = NameLabels(scene.Stage, gateName).ToList();
        Assert.NotEmpty(labels);

        foreach (var label in labels)
        {
            var r = label.SceneRect;
            scene.Stage.Input.TapAtScene(new Vector2(r.CenterX, r.CenterY));
            scene.Step();
        }

        // One bet call and one chip per tapped label: a tap that was swallowed, or that counted
        // twice, would break the equality.
        Assert.Equal(labels.Count, scene.BetCalls.Count);
        Assert.Equal(labels.Count, scene.ChipsOn(gate).Count);
        Assert.Empty(scene.Errors);
    }

    /// <summary>The elements under <paramref name="root"/> in the order they are drawn (depth first, the parent before its children).</summary>
    private static List<Element> Flatten(Element root)
    {
        var list = new List<Element>();
        void Visit(Element e)
        {
            list.Add(e);
            foreach (var child in e.Children)
                Visit(child);
        }

        Visit(root);
        return list;
    }
}
