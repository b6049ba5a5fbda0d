/*
 * Builds the whole game scene on a 400 by 720 stage without a window and checks it through the
 * element names that other code relies on. Tests get their stage from BuildStage, then look
 * elements up by name and compare scene rectangles, texts or sprite ids. Rectangles are in scene
 * units with the origin in the middle of the canvas and y growing upwards. The text test also
 * needs a system font and is skipped when none covers Vietnamese.
 */
using System.Numerics;
using LiveDice.Desktop.Art;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Tests;

/// <summary>The game scene, built headless: the names the game looks up, the art it asks for, and a layout that works.</summary>
public class SceneTests
{
    /// <summary>
    /// Makes a new stage on each call, so a test may tap it or add elements without affecting
    /// another. One frame of 1/60 s is run before the stage is handed over.
    /// </summary>
    private static Stage BuildStage()
    {
        var stage = new Stage(400, 720);
        stage.ReloadScene(() => GameScene.Build(stage));
        stage.Step(1f / 60);
        return stage;
    }

    [Theory]
    [InlineData("BettingSmall", "Nhỏ")]
    [InlineData("BettingBig", "Lớn")]
    [InlineData("BettingTriple", "Nhân ba")]
    public void Each_gate_is_a_tap_target_showing_its_name(string gate, string title)
    {
        var stage = BuildStage();
        var panel = stage.FindByName(gate);
        Assert.NotNull(panel);
        Assert.NotNull(panel.GetComponent<TapTarget>());
        // The name is drawn over the chips, in a holder of the gate's own size and place.
        var names = stage.FindByName(BettingSection.GateNameHolder(gate["Betting".Length..]));
        Assert.Equal(panel.SceneRect, names?.SceneRect);
        Assert.Equal(title, names?.Find("Title")?.GetComponent<StyledLabel>()?.Text);
    }

    [Theory]
    [InlineData("TotalBetSmall")]
    [InlineData("TotalBetBig")]
    [InlineData("TotalBetTriple")]
    [InlineData("MyBetSmall")]
    [InlineData("MyBetBig")]
    [InlineData("MyBetTriple")]
    public void The_stake_texts_start_at_zero(string name)
    {
        // A missing element or label gives null here, which fails the comparison with "0" instead
        // of throwing.
        var label = BuildStage().FindByName(name)?.GetComponent<Label>();
        Assert.Equal("0", label?.Text);
    }

    [Theory]
    [InlineData("BlinkingSmall")]
    [InlineData("BlinkingBig")]
    [InlineData("BlinkingTriple")]
    public void The_gate_highlights_exist_and_start_hidden(string name)
    {
        var light = BuildStage().FindByName(name);
        var image = light?.GetComponent<Image>();
        Assert.NotNull(image);
        // Unseen until its gate wins: the blinking switches the image's drawing, so the element may stay shown.
        Assert.False(light!.IsShown && image.Drawn);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(50)]
    [InlineData(200)]
    [InlineData(500)]
    public void Each_chip_button_shows_its_chip_and_taps(int value)
    {
        var stage = BuildStage();
        var button = stage.FindByName("ButtonBet" + value);
        Assert.NotNull(button);
        var image = button.GetComponent<Image>();
        Assert.Equal(SpriteIds.Chip(value), image?.SpriteId);
        Assert.Equal(SpriteIds.ChipPressed(value), image?.PressedSpriteId);
        Assert.Equal(new Vector2(53, 53), button.Size);

        // Listening on all tap targets, not just the button's, shows that the tap reaches this
        // button alone and only once: another target under the same point would add a second name.
        var tapped = new List<string>();
        foreach (var target in stage.FindComponents<TapTarget>())
            target.Tapped += t => tapped.Add(t.Element.Name);
        var rect = button.SceneRect;
        // The tap goes into the stage's input first and a step follows, before the list of tapped
        // names is read.
        stage.Input.TapAtScene(new Vector2(rect.CenterX, rect.CenterY));
        stage.Step(1f / 60);
        Assert.Equal(["ButtonBet" + value], tapped);
    }

    [Fact]
    public void The_chip_container_shares_the_frame_of_the_chip_buttons()
    {
        var stage = BuildStage();
        var container = stage.FindByName("NewChip")!;
        var button = stage.FindByName("ButtonBet200")!;
        // Sharing a parent is not enough on its own, as the container could still be offset within
        // it; the probe below checks that its local frame coincides with the buttons' frame.
        Assert.Same(button.Parent, container.Parent);
        // A chip put at the button's local position inside the container lands on the button.
        var chip = new Element("probe") { Size = new Vector2(50, 50) };
        // The probe joins the container before its position is set, because LocalPosition is meant
        // relative to that parent.
        container.AddChild(chip);
        chip.LocalPosition = button.LocalPosition;
        Assert.Equal(button.ScenePoint, chip.ScenePoint);
    }

    /// <summary>The landing areas of the chips, in the container's frame, must fall on their gates, chip and all.</summary>
    [Theory]
    [InlineData("BettingBig", 48f, 160f, 57f, 140f)]
    [InlineData("BettingSmall", -122f, -12f, 57f, 140f)]
    [InlineData("BettingTriple", -80f, 130f, -103f, -51f)]
    public void Landing_areas_fall_inside_their_gates(string gate, float minX, float maxX, float minY, float maxY)
    {
        var stage = BuildStage();
        var container = stage.FindByName("NewChip")!;
        var panel = stage.FindByName(gate)!.SceneRect;
        // Comes to 12.5, so a chip's centre has to lie at least that far inside each edge of the
        // gate for the chip not to stick out.
        const float chipRadius = 50 * 0.5f / 2;
        // Checking the four corners covers the whole landing area, since the area and the gate are
        // both upright rectangles: if the extreme points fit, so do those between them.
        foreach (var corner in new[] { new Vector2(minX, minY), new Vector2(minX, maxY), new Vector2(maxX, minY), new Vector2(maxX, maxY) })
        {
            // The corners are local to the container and the gate's rectangle is in scene units,
            // so they must be converted before the two are compared.
            var at = container.ToScene(corner);
            Assert.True(at.X - chipRadius >= panel.Left && at.X + chipRadius <= panel.Right
                        && at.Y - chipRadius >= panel.Bottom && at.Y + chipRadius <= panel.Top,
                $"a chip at {corner} lands at {at}, outside {gate} {panel}");
        }
    }

    [Fact]
    public void Small_is_left_big_right_and_triple_below_both()
    {
        var stage = BuildStage();
        var small = stage.FindByName("BettingSmall")!.SceneRect;
        var big = stage.FindByName("BettingBig")!.SceneRect;
        var triple = stage.FindByName("BettingTriple")!.SceneRect;
        Assert.True(small.Right < big.Left);
        // With y growing upwards, lying below means that the triple gate's top edge is under the
        // lower of the two bottom edges.
        Assert.True(triple.Top < Math.Min(small.Bottom, big.Bottom));
        Assert.True(triple.Left <= small.Left && triple.Right >= big.Right);
    }

    [Fact]
    public void Every_drawn_element_stays_on_the_canvas_and_the_buttons_do_not_overlap()
    {
        var stage = BuildStage();
        // Spans -200 to 200 across and -360 to 360 upwards, matching the 400 by 720 stage; a
        // change of the stage's size in BuildStage has to be repeated here.
        var canvas = new Rect(-200, -360, 400, 720);
        foreach (var image in stage.Root.GetComponentsInSubtree<Image>())
        {
            var r = image.Element.SceneRect;
            // The 0.01 margin absorbs floating-point rounding for images that end exactly at the
            // canvas edge.
            Assert.True(r.Left >= canvas.Left - 0.01f && r.Right <= canvas.Right + 0.01f && r.Bottom >= canvas.Bottom - 0.01f && r.Top <= canvas.Top + 0.01f,
                $"{image.Element.Name} at {r} leaves the canvas");
        }
        var buttons = SpriteIds.ChipValues.Select(v => stage.FindByName("ButtonBet" + v)!.SceneRect).ToList();
        // Starting j at i + 1 compares each pair once and never a button with itself. An
        // intersection of zero width passes, so neighbours may share a vertical edge.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.True(buttons[i].Intersect(buttons[j]).IsEmpty || buttons[i].Intersect(buttons[j]).Width == 0, "chip buttons overlap");
    }

    [SkippableFact]
    public void The_tables_texts_fit_their_boxes_at_full_size()
    {
        var faces = Text.SystemFontFinder.ForSystem().FindTypefaces();
        Skip.If(faces is null, "no font on this machine covers Vietnamese (install fonts-dejavu-core)");
        using var font = new SkiaSharp.SKFont(faces.Value.Bold);
        var table = BuildStage().FindByName("Table")!;
        foreach (var label in table.GetComponentsInSubtree<Label>())
        {
            // The window's font box is the face's ascent plus descent at the label's size; widths scale alike.
            font.Size = label.FontSize;
            // MeasureText gives the width of the text as one line, so a label that relied on
            // wrapping would fail here.
            float width = font.MeasureText(label.Text);
            var box = label.Element.Size;
            Assert.True(width <= box.X, $"'{label.Text}' in {label.Element.Name} is {width:0.#} wide, its box {box.X}");
            Assert.True(label.FontSize <= box.Y, $"'{label.Text}' in {label.Element.Name} is taller than its box");
        }
    }

    [Fact]
    public void Every_sprite_the_scene_asks_for_is_painted()
    {
        var catalogue = ArtCatalogue.Build();
        var stage = BuildStage();
        // Pressed sprites count as well as normal ones, and OfType drops the null ids of images
        // that lack one of the two.
        var wanted = stage.Root.GetComponentsInSubtree<Image>()
            .SelectMany(i => new[] { i.SpriteId, i.PressedSpriteId })
            .OfType<string>()
            .Distinct();
        foreach (var id in wanted)
            Assert.True(catalogue.Contains(id), $"no art for '{id}'");
    }
}
