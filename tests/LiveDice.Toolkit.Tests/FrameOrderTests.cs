/*
 * Pins down what one Stage.Step does and in which order: the BeforeFrame hook, the queued tap,
 * starts, frame callbacks, routines, repeats, then the teardown of destroyed elements. The tests
 * wire handlers that write to a shared log, step the stage, and compare the log or the collected
 * errors. The last test covers Quit, which walks the behaviours without a frame.
 */
using System.Collections;
using System.Numerics;

namespace LiveDice.Toolkit.Tests;

public class FrameOrderTests
{
    private static IEnumerator Routine(List<string> log)
    {
        while (true)
        {
            // The expected log has "routine" after a single Step, so the part before this yield
            // must already have run when the routine phase resumes it.
            yield return null;
            log.Add("routine");
        }
    }

    [Fact]
    public void OnePhaseAfterTheOther()
    {
        var stage = StageFixture.New(out var errors);
        var log = new List<string>();
        stage.BeforeFrame += s => log.Add($"hook {s} {stage.FrameCount}");
        var button = new Element("Button") { Size = new Vector2(50, 50) };
        stage.Root.AddChild(button);
        button.AddComponent<TapTarget>().Tapped += _ => log.Add("tap");
        var rec = button.AddComponent<Recorder>();
        rec.Log = log;
        var doomed = stage.Root.Child("Doomed");
        var doomedRec = doomed.AddComponent<Recorder>();
        doomedRec.Log = log;
        doomedRec.Tag = "doomed";
        button.StartRoutine(Routine(log));
        // Destroying from the repeat phase puts Disable and Destroy at the end of the log, after
        // doomed has had its Start and Frame.
        button.Repeat(() => { log.Add("repeat"); doomed.Destroy(); }, 0, 0);
        var list = stage.Root.Child("List").AddComponent<ListLayout>();
        list.Element.Child("Row").AddComponent<LayoutItem>().PreferredHeight = 30;

        stage.Input.TapAtScene(Vector2.Zero);
        stage.Step(0.5f);

        Assert.Equal(
            ["hook 0.5 1", "tap", "Start", "doomed:Start", "Frame", "doomed:Frame", "routine", "repeat", "doomed:Disable", "doomed:Destroy"],
            log);
        Assert.Equal(30, list.Element.Size.Y);   // layout ran in the same frame
        Assert.Empty(errors);
    }

    [Fact]
    public void FailuresOfHooksAndTapHandlersAreReportedAndTheFrameGoesOn()
    {
        var stage = StageFixture.New(out var errors);
        stage.BeforeFrame += _ => throw new InvalidOperationException("hook");
        var button = new Element("Button");
        stage.Root.AddChild(button);
        button.AddComponent<TapTarget>().Tapped += _ => throw new InvalidOperationException("tap");
        var log = new List<string>();
        button.AddComponent<Recorder>().Log = log;
        stage.Input.TapAtScene(Vector2.Zero);
        stage.Step(0.1f);
        Assert.Equal(["hook", "tap"], errors.Select(e => e.Message));
        Assert.Equal(["Start", "Frame"], log);
    }

    [Fact]
    public void StepCannotBeNestedAndBadSecondsCountAsZero()
    {
        var stage = StageFixture.New(out var errors);
        // The inner Step throws InvalidOperationException, which is reported like any hook
        // failure. It adds no frame: two outer steps give FrameCount 2 and two errors.
        stage.BeforeFrame += _ => stage.Step(0.1f);
        stage.Step(float.NaN);
        stage.Step(-3);
        Assert.Equal(0, stage.SecondsSinceStart);
        Assert.Equal(2, stage.FrameCount);
        Assert.All(errors, e => Assert.IsType<InvalidOperationException>(e));
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void QuitReachesEveryBehaviourInHierarchyOrder()
    {
        var stage = new Stage();
        var log = new List<string>();
        foreach (var (parent, tag) in new[] { (stage.Persistent, "p"), (stage.Root, "a"), (stage.Root, "b") })
        {
            var r = parent.Child(tag).AddComponent<Recorder>();
            r.Tag = tag;
            r.Log = log;
        }
        // Hiding b logs its Disable, hence the Clear below. Quit must still reach b, though it is
        // hidden and no frame has started it.
        stage.FindByName("b")!.Hide();
        log.Clear();
        stage.Quit();
        // Root's subtree comes before Persistent, even though p was added first.
        Assert.Equal(["a:Quit", "b:Quit", "p:Quit"], log);
    }
}
