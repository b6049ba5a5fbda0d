/*
 * Covers the path from pointer events to components: which target a tap picks, what counts as a
 * tap, how a slider follows a drag, and what position a handler sees. Events are queued on
 * stage.Input in screen pixels, or in scene units through TapAtScene, and take effect in the next
 * Step. Tests therefore queue, step, then look at the log. ContainsScreenPoint is the exception,
 * as it answers at once from the current mapping.
 */
using System.Numerics;

namespace LiveDice.Toolkit.Tests;

public class InputTests
{
    private static (Element, TapTarget) Button(Element parent, string name, Vector2 at, Vector2 size)
    {
        var e = new Element(name) { Size = size, AnchoredPosition = at };
        parent.AddChild(e);
        return (e, e.AddComponent<TapTarget>());
    }

    /// <summary>
    /// All targets write to one list, so a test can tell both which element was tapped and that no
    /// other one was.
    /// </summary>
    private static List<string> Taps(params TapTarget[] targets)
    {
        var log = new List<string>();
        foreach (var t in targets) t.Tapped += x => log.Add(x.Element.Name);
        return log;
    }

    public enum Case { Plain, TopHidden, TopNotInteractable, TopParentHidden, OutsideTopMask }

    [Theory]
    [InlineData(Case.Plain, "Top")]
    [InlineData(Case.TopHidden, "Bottom")]
    [InlineData(Case.TopNotInteractable, "Bottom")]
    [InlineData(Case.TopParentHidden, "Bottom")]
    [InlineData(Case.OutsideTopMask, "Bottom")]
    public void TapGoesToTheTopmostShownInteractableTarget(Case c, string expected)
    {
        var stage = StageFixture.New(out var errors);
        // Bottom is added before the holder, so Top lies over it. The tap at (20,20) is inside
        // both, and each case other than Plain takes Top out of the running by a different rule.
        var (_, bottom) = Button(stage.Root, "Bottom", Vector2.Zero, new Vector2(200, 200));
        var holder = new Element("Holder") { Size = new Vector2(200, 200) };
        stage.Root.AddChild(holder);
        var (top, topTap) = Button(holder, "Top", Vector2.Zero, new Vector2(100, 100));
        var log = Taps(bottom, topTap);
        switch (c)
        {
            case Case.TopHidden: top.Hide(); break;
            // A target that is not interactable does not block either: the tap falls through to
            // the one below.
            case Case.TopNotInteractable: topTap.Interactable = false; break;
            case Case.TopParentHidden: holder.Hide(); break;
            case Case.OutsideTopMask:
                // The mask covers only -5 to 5 on each axis. Top keeps its size and place, so
                // nothing but the clipping by its parent rules it out.
                holder.Size = new Vector2(10, 10);       // the tap at (20, 20) is outside the mask
                holder.AddComponent<Mask>();
                break;
        }
        stage.Input.TapAtScene(new Vector2(20, 20));
        Assert.Empty(log);      // taps are handled in the frame loop
        stage.Step(0.016f);
        Assert.Equal([expected], log);
        Assert.Empty(errors);
    }

    [Fact]
    public void PersistentElementsAreAboveTheScene()
    {
        var stage = StageFixture.New(out _);
        var (_, scene) = Button(stage.Root, "Scene", Vector2.Zero, new Vector2(100, 100));
        var (_, overlay) = Button(stage.Persistent, "Overlay", Vector2.Zero, new Vector2(100, 100));
        var log = Taps(scene, overlay);
        stage.Input.TapAtScene(Vector2.Zero);
        stage.Step(0.016f);
        Assert.Equal(["Overlay"], log);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(8, 0, true)]
    [InlineData(11, 0, false)]       // moved more than 10 pixels: not a tap
    [InlineData(60, 0, false)]       // released off the target
    public void ATapIsAPressAndReleaseOnTheSameTargetWithoutMoving(float dx, float dy, bool tapped)
    {
        var stage = StageFixture.New(out _);
        var (_, t) = Button(stage.Root, "B", Vector2.Zero, new Vector2(100, 100));
        var log = Taps(t);
        Vector2 at = stage.Input.SceneToScreen(Vector2.Zero);
        stage.Input.PointerDown(at);
        // Stepping between press and release lets the pressed state be seen; it must be gone after
        // the release, whether or not a tap came of it.
        stage.Step(0.016f);
        Assert.True(t.IsPressed);
        stage.Input.PointerMoved(at + new Vector2(dx, dy));
        stage.Input.PointerUp(at + new Vector2(dx, dy));
        stage.Step(0.016f);
        Assert.Equal(tapped, log.Count == 1);
        Assert.False(t.IsPressed);
    }

    [Fact]
    public void ContainsScreenPointUsesTheMapping()
    {
        var stage = new Stage();
        stage.Input.Mapping = ScreenMapping.Fit(800, 1440, 400, 720);  // scale 2
        var e = new Element("E") { Size = new Vector2(50, 50) };
        stage.Root.AddChild(e);
        // At scale 2 the 50 unit element is 100 pixels wide around (400,720), so it spans 350 to
        // 450 across and 670 to 770 down.
        Assert.True(stage.Input.ContainsScreenPoint(e, new Vector2(400, 720)));
        Assert.True(stage.Input.ContainsScreenPoint(e, new Vector2(449, 671)));
        Assert.False(stage.Input.ContainsScreenPoint(e, new Vector2(452, 720)));
    }

    [Fact]
    public void SliderFollowsPressAndDragAndFiresChanged()
    {
        var stage = StageFixture.New(out _);
        var e = new Element("Volume") { Size = new Vector2(200, 20) };
        stage.Root.AddChild(e);
        var slider = e.AddComponent<Slider>();
        var values = new List<float>();
        slider.Changed += values.Add;

        // The slider spans x = -100 to 100, so -50 gives 50 / 200 = 0.25. All four events wait in
        // the queue and are handled in order by the single Step below.
        stage.Input.PointerDown(stage.Input.SceneToScreen(new Vector2(-50, 0)));   // a quarter in
        stage.Input.PointerMoved(stage.Input.SceneToScreen(new Vector2(100, 0)));  // the right end
        // The slider goes on following the pointer beyond its own rectangle. The clamped value is
        // still 1, so Changed does not fire again.
        stage.Input.PointerMoved(stage.Input.SceneToScreen(new Vector2(300, 0)));  // past it: clamped, no change
        stage.Input.PointerUp(stage.Input.SceneToScreen(new Vector2(300, 0)));
        stage.Step(0.016f);
        Assert.Equal([0.25f, 1f], values);

        slider.Value = 0.5f;
        // Setting an equal value is silent. The 7 that follows is clamped to 1 and does fire,
        // because the value was 0.5.
        slider.Value = 0.5f;
        slider.Value = 7f;
        slider.SetWithoutNotify(0.1f);
        Assert.Equal([0.25f, 1f, 0.5f, 1f], values);
        Assert.Equal(0.1f, slider.Value);
    }
}

public class PointerPositionTests
{
    [Fact]
    public void ATapHandlerSeesThePositionOfItsOwnEvent()
    {
        var stage = new Stage();
        var dialog = new Element("DialogSetting") { Size = new Vector2(200, 200) };
        stage.Root.AddChild(dialog);
        // Added after the dialog and larger than it, the backdrop lies on top and takes the tap
        // even at a point inside the dialog.
        var backdrop = new Element("DialogBackground") { Size = new Vector2(400, 720) };
        stage.Root.AddChild(backdrop);
        var seen = new List<bool>();
        backdrop.AddComponent<TapTarget>().Tapped += _ => seen.Add(stage.Input.ContainsScreenPoint(dialog, stage.Input.PointerScreen));
        Vector2 inside = stage.Input.SceneToScreen(new Vector2(50, 50));
        Vector2 outside = stage.Input.SceneToScreen(new Vector2(150, 300));
        stage.Input.TapAt(inside);
        stage.Input.PointerMoved(outside);     // arrives before the frame handles the tap
        stage.Step(0.016f);
        // While the tap is handled, PointerScreen holds the tap's own position (50,50), which is
        // inside the dialog. If it already held the later move to (150,300), this would be false.
        Assert.Equal([true], seen);
        // Once the queue is worked off, PointerScreen is the position of the last event.
        Assert.Equal(outside, stage.Input.PointerScreen);
    }
}
