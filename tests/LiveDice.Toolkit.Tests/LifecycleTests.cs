/*
 * Fixes the order and timing of behaviour callbacks from wake to destroy, and how they relate to
 * visibility, hierarchy and the stage. Showing, hiding and switching Enabled call back at once,
 * while starts, frames and the teardown after Destroy happen inside Step. The tests use a
 * Recorder, or a small private behaviour where they need to look at state during a callback, and
 * compare what was logged.
 */
namespace LiveDice.Toolkit.Tests;

public class LifecycleTests
{
    [Fact]
    public void CallbacksComeInLifeOrder()
    {
        var stage = StageFixture.New(out var errors);
        var log = new List<string>();
        var e = stage.Root.Child("E");
        var r = e.AddComponent<Recorder>();
        r.Log = log;       // OnWake ran before the log was set; wake order is covered below
        Assert.Empty(log);

        stage.Step(0.1f);
        stage.Step(0.1f);
        // Hiding and showing with no frame in between still gives both callbacks, and the second
        // showing does not cause another Start.
        e.Hide();
        e.Show();
        stage.Step(0.1f);
        r.Enabled = false;
        stage.Step(0.1f);
        r.Enabled = true;
        stage.Quit();
        // Destroy only marks the element: the next Step still gives it a Frame, then Disable and
        // Destroy. That Frame also shows that Quit does not stop later steps.
        e.Destroy();
        stage.Step(0.1f);

        Assert.Equal(["Start", "Frame", "Frame", "Disable", "Enable", "Frame", "Disable", "Enable", "Quit", "Frame", "Disable", "Destroy"], log);
        Assert.Empty(errors);
    }

    private sealed class WakeLogger : Behaviour
    {
        /// <summary>
        /// Static because OnWake runs inside AddComponent, before the caller has an instance to
        /// hand a log to. While it is null nothing is recorded, so the test resets it in a finally
        /// block.
        /// </summary>
        public static List<string>? Sink;
        protected internal override void OnWake() => Sink?.Add("Wake");
        protected internal override void OnEnable() => Sink?.Add("Enable");
        protected internal override void OnStart() => Sink?.Add("Start");
    }

    [Fact]
    public void WakeAtAddThenEnableWhenShownAndStartBeforeTheFirstFrame()
    {
        var stage = new Stage();
        var log = new List<string>();
        WakeLogger.Sink = log;
        try
        {
            var loose = new Element("Loose");
            loose.AddComponent<WakeLogger>();
            Assert.Equal(["Wake"], log);            // not shown yet: no enable
            stage.Root.AddChild(loose);
            Assert.Equal(["Wake", "Enable"], log);
            stage.Step(0.1f);
            Assert.Equal(["Wake", "Enable", "Start"], log);
        }
        finally { WakeLogger.Sink = null; }
    }

    [Fact]
    public void AHiddenBehaviourStartsOnlyOnceShown()
    {
        var stage = new Stage();
        var log = new List<string>();
        var e = stage.Root.Child("E");
        e.Hide();
        // The log is attached after the behaviour was added, so its wake goes unseen; the hidden
        // element gives no Enable, Start or Frame in two steps.
        e.AddComponent<Recorder>().Log = log;
        stage.Steps(2);
        Assert.Empty(log);
        e.Show();
        stage.Step(0.1f);
        Assert.Equal(["Enable", "Start", "Frame"], log);
    }

    [Fact]
    public void FrameCallbacksRunInHierarchyOrderWithStartsFirst()
    {
        var stage = new Stage();
        var log = new List<string>();
        var a = stage.Root.Child("A");
        var b = a.Child("B");
        var c = stage.Root.Child("C");
        var p = stage.Persistent.Child("P");
        // Added in an order unlike the hierarchy, so the two orders can be told apart: starts
        // follow the order of adding, frames go parent before child through Root and then
        // Persistent.
        foreach (var (el, tag) in new[] { (p, "p"), (c, "c"), (b, "b"), (a, "a") })
        {
            var r = el.AddComponent<Recorder>();
            r.Tag = tag;
            r.Log = log;
        }
        stage.Step(0.1f);
        Assert.Equal(["p:Start", "c:Start", "b:Start", "a:Start", "a:Frame", "b:Frame", "c:Frame", "p:Frame"], log);
    }

    [Fact]
    public void AFailingCallbackDoesNotStopTheOthers()
    {
        var stage = StageFixture.New(out var errors);
        var log = new List<string>();
        var bad = stage.Root.Child("Bad").AddComponent<Recorder>();
        bad.OnFrameDo = _ => throw new InvalidOperationException("frame");
        bad.OnStartDo = _ => throw new InvalidOperationException("start");
        var good = stage.Root.Child("Good").AddComponent<Recorder>();
        good.Log = log;
        stage.Steps(2);
        Assert.Equal(["Start", "Frame", "Frame"], log);
        // A failing start does not shut the behaviour out: it still gets a frame call in both
        // steps, and each failure is reported separately.
        Assert.Equal(["start", "frame", "frame"], errors.Select(e => e.Message));
    }

    [Fact]
    public void ACallbackMayDestroyOrAddSiblingsDuringTheFrame()
    {
        var stage = StageFixture.New(out var errors);
        var log = new List<string>();
        var first = stage.Root.Child("First").AddComponent<Recorder>();
        var second = stage.Root.Child("Second");
        var rec = second.AddComponent<Recorder>();
        rec.Log = log;
        rec.Tag = "second";
        // Runs once only, since it hides its own element. Second still gets its Frame after being
        // destroyed here, because the teardown waits until the frame callbacks are through.
        first.OnFrameDo = self =>
        {
            second.Destroy();
            stage.Root.Child("Added").AddComponent<Recorder>();
            self.Element.Hide();
        };
        stage.Step(0.1f);
        stage.Step(0.1f);
        Assert.Equal(["second:Start", "second:Frame", "second:Disable", "second:Destroy"], log);
        Assert.Empty(errors);
    }
}

public class ActivationOrderTests
{
    /// <summary>
    /// Notes, from inside its own callbacks, whether another element counts as shown at that
    /// moment.
    /// </summary>
    private sealed class Peek : Behaviour
    {
        public Element? Other;
        public List<string> Seen = new();
        protected internal override void OnEnable() => Seen.Add("enable:" + Other?.IsShown);
        protected internal override void OnDisable() => Seen.Add("disable:" + Other?.IsShown);
    }

    [Fact]
    public void CallbacksSeeTheSettledVisibilityOfTheWholeSubtree()
    {
        var stage = new Stage();
        var parent = stage.Root.Child("P");
        var child = parent.Child("C");
        // Hidden before Peek is added, so that the first OnEnable comes after Other has been set.
        parent.Hide();
        var peek = parent.AddComponent<Peek>();
        peek.Other = child;
        parent.Show();
        parent.Hide();
        // The parent's callback already sees the child's new state, so visibility is updated for
        // the whole subtree before any callback runs.
        Assert.Equal(["enable:True", "disable:False"], peek.Seen);
    }

    [Fact]
    public void ABehaviourHiddenAgainBeforeTheFrameNeverStarts()
    {
        var stage = new Stage();
        var log = new List<string>();
        var e = stage.Root.Child("E");
        e.Hide();
        var first = e.AddComponent<Recorder>();
        var second = e.AddComponent<Recorder>();
        second.Log = log;
        // Gives the first recorder a list of its own that is never read, so the assertions see the
        // second one alone.
        first.Log = new List<string>();
        e.Show();
        Assert.Equal(["Enable"], log);
        e.Hide();
        Assert.Equal(["Enable", "Disable"], log);
        stage.Step(0.1f);
        Assert.Equal(["Enable", "Disable"], log);   // never started: it was hidden again before the frame
    }
}

public class LeavingTheStageTests
{
    /// <summary>
    /// Records whether Stage was still set during each callback, as it is cleared afterwards.
    /// </summary>
    private sealed class Hooked : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void OnDisable() => Seen.Add("disable:" + (Stage is not null));
        protected internal override void OnDestroyed() => Seen.Add("destroy:" + (Stage is not null));
    }

    [Fact]
    public void DisableAndDestroyCallbacksCanStillReachTheStage()
    {
        var stage = new Stage();
        var a = stage.Root.Child("A").AddComponent<Hooked>();
        var b = stage.Root.Child("B").AddComponent<Hooked>();
        // Removing a child disables its behaviours but does not destroy them, so a gets no destroy
        // entry even after a frame; b, which is destroyed, gets both.
        stage.Root.RemoveChild(a.Element);
        b.Element.Destroy();
        stage.Step(0.1f);
        Assert.Equal(["disable:True"], a.Seen);
        Assert.Equal(["disable:True", "destroy:True"], b.Seen);
        Assert.Null(a.Element.Stage);
        Assert.Null(b.Element.Stage);
    }
}
