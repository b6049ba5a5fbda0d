/*
 * Measures the time and allocations of `Stage.Step` on a stage that is built once and then kept.
 * Setup builds the tree, attaches the components, starts the routines and steps one frame, which
 * keeps that first frame out of the figures. Each measured call then advances the same stage by
 * 1/60 s, so the chips' positions and the tick count carry over from call to call.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LiveDice.Toolkit;

namespace LiveDice.Bench.Toolkit;

/// <summary>
/// One frame of a busy table: 1,000 elements (images, texts, tap targets, a scrolling list), 300 routines
/// that move their element every frame and never end, 50 repeating actions, 20 per-frame behaviours.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StageStepBenchmark
{
    private const float Frame = 1f / 60f;
    private Stage _stage = null!;
    private int _ticks;

    [GlobalSetup]
    public void Setup()
    {
        _stage = new Stage();
        var scene = new Element("Game") { Size = new Vector2(400, 720) };
        _stage.Root.AddChild(scene);

        var table = new Element("NewChip") { Size = new Vector2(400, 400) };
        scene.AddChild(table);
        var chips = new List<Element>();
        for (int i = 0; i < 300; i++)
        {
            var chip = new Element("ButtonBet10-" + i) { Size = new Vector2(30, 30) };
            chip.AddComponent<Image>().SpriteId = "chip10";
            table.AddChild(chip);
            chips.Add(chip);
        }

        var scroll = new Element("Scroll") { Size = new Vector2(300, 300) };
        scene.AddChild(scroll);
        var content = scroll.AddComponent<ScrollView>().Content;
        content.AddComponent<ListLayout>().Spacing = 4;
        for (int i = 0; i < 100; i++)
        {
            var row = new Element("GameHistory" + i) { Size = new Vector2(300, 40) };
            row.AddComponent<LayoutItem>().PreferredHeight = 40;
            content.AddChild(row);
            for (int j = 0; j < 3; j++)
            {
                var cell = new Element("Cell" + j) { Size = new Vector2(90, 40) };
                cell.AddComponent<Label>().Text = "123";
                row.AddChild(cell);
            }
        }

        var panel = new Element("Panel");
        scene.AddChild(panel);
        // The elements built so far: scene and table (2), chips (300), the scroll and its content
        // (2), 100 rows with three cells each (400) and the panel (1), 705 in all. The loop below
        // adds the other 295, so a change to the counts above must be made here too.
        int made = 2 + 300 + 2 + 400 + 1;
        for (int i = 0; made < 1000; i++, made++)
        {
            var e = new Element("Button" + i) { Size = new Vector2(40, 40) };
            e.AddComponent<Image>().SpriteId = "button";
            e.AddComponent<TapTarget>();
            if (i < 20) e.AddComponent<Spinner>();
            panel.AddChild(e);
            if (i < 50) e.Repeat(() => _ticks++, 0, 0.3f);
        }

        foreach (Element chip in chips) chip.StartRoutine(Wander(chip, _stage));
        _stage.Step(Frame);
    }

    /// <summary>
    /// Each routine keeps its own time and resumes at the yield on the next frame. The position is
    /// a point on a circle of radius 100, starting near (0, 100), so it changes in each frame.
    /// </summary>
    private static IEnumerator Wander(Element e, IFrameClock clock)
    {
        float t = 0;
        while (true)
        {
            t += clock.FrameSeconds;
            e.AnchoredPosition = new Vector2(MathF.Sin(t) * 100, MathF.Cos(t) * 100);
            yield return null;
        }
    }

    private sealed class Spinner : Behaviour
    {
        protected override void OnFrame(float seconds) =>
            Element.Scale = new Vector3(1 + MathF.Sin(seconds), 1, 1);
    }

    [Benchmark]
    public void Step() => _stage.Step(Frame);
}
