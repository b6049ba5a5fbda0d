/*
 * Pins down how the stage drives iterator routines. StartRoutine runs the first step inside the
 * call and Stage.Step runs the later ones, so an endless routine has made one step more than the
 * frames run. A yielded null waits for the next frame, while a yielded wait, routine, nested
 * iterator or task holds the routine back until it is done. The private iterators record their
 * progress in lists that the tests compare. SchedulingSafetyTests covers routines that end others
 * or themselves while a pass is under way.
 */
using System.Collections;

namespace LiveDice.Toolkit.Tests;

public class RoutineTests
{
    private static IEnumerator Counter(List<int> steps, int count)
    {
        for (int i = 0; i < count; i++)
        {
            steps.Add(i);
            yield return null;
        }
        // Marks that the iterator ran off its end, which takes one more resume than there are
        // yields to reach.
        steps.Add(-1);
    }

    [Fact]
    public void FirstStepRunsInsideStartThenOneStepPerFrame()
    {
        var stage = StageFixture.New(out var errors);
        var e = stage.Root.Child("E");
        var steps = new List<int>();

        Routine r = e.StartRoutine(Counter(steps, 3));
        Assert.Equal([0], steps);
        Assert.True(r.IsRunning);

        stage.Step(0.1f);
        Assert.Equal([0, 1], steps);
        stage.Step(0.1f);
        // Resumes after the last yield, leaves the loop, adds -1 and ends the routine, all in this
        // one step.
        stage.Step(0.1f);
        Assert.Equal([0, 1, 2, -1], steps);
        Assert.False(r.IsRunning);
        Assert.Empty(errors);
    }

    private static IEnumerator Elapsed(List<float> seen, IFrameClock clock)
    {
        float t = 0;
        while (t < 0.25f)
        {
            seen.Add(t);
            yield return null;
            // Read after the yield, so it is the length of the frame now being stepped, not of the
            // one in which the routine paused.
            t += clock.FrameSeconds;
        }
        seen.Add(t);
    }

    [Fact]
    public void StepsSeeTheFramesSeconds()
    {
        var stage = StageFixture.New(out _);
        var seen = new List<float>();
        stage.Root.Child("E").StartRoutine(Elapsed(seen, stage));
        stage.Step(0.1f);
        stage.Step(0.05f);
        stage.Step(0.2f);
        // The sums are 0, then 0.1, 0.15 and 0.35; the last one passes 0.25, ends the loop and is
        // added by the line after it. Rounding hides float error in the sums.
        Assert.Equal(new[] { 0f, 0.1f, 0.15f, 0.35f }, seen.Select(x => MathF.Round(x, 3)));
    }

    private static IEnumerator WaitThenMark(List<string> log, float seconds)
    {
        log.Add("before");
        yield return Wait.Seconds(seconds);
        log.Add("after");
    }

    // wait seconds, frame seconds, the frame (1-based) in which the step after the wait runs
    [Theory]
    [InlineData(1.0f, 0.25f, 4)]
    [InlineData(1.0f, 0.3f, 4)]
    [InlineData(0.3f, 0.1f, 3)]    // accumulated float seconds must not cost an extra frame
    [InlineData(0f, 0.1f, 1)]
    [InlineData(2.0f, 5f, 1)]      // one long frame uses the whole wait up
    public void TimedWaitEndsInTheFrameItIsUsedUp(float wait, float frame, int expectedFrame)
    {
        var stage = StageFixture.New(out _);
        var log = new List<string>();
        stage.Root.Child("E").StartRoutine(WaitThenMark(log, wait));
        int frames = 0;
        // The cap turns a wait that never ends into a failed assertion instead of a hang. For a
        // wait of 1.0 with frames of 0.3, three frames use up 0.9 and the fourth ends it. A wait
        // of 0 still gives up control once, so it ends in frame 1 and not inside StartRoutine.
        while (!log.Contains("after") && frames < 100)
        {
            stage.Step(frame);
            frames++;
        }
        Assert.Equal(expectedFrame, frames);
    }

    private static IEnumerator Outer(List<string> log, Func<Routine> inner)
    {
        log.Add("outer-start");
        yield return inner();
        log.Add("outer-after");
    }

    [Fact]
    public void AwaitingARoutineGoesOnInTheFrameItEnds()
    {
        var stage = StageFixture.New(out _);
        var log = new List<string>();
        var e = stage.Root.Child("E");
        // The inner routine is started during the outer one's first step, and its own first step
        // runs inside that nested call. Both opening entries are therefore logged before the outer
        // StartRoutine returns.
        e.StartRoutine(Outer(log, () => e.StartRoutine(WaitThenMark(log, 0.2f))));
        Assert.Equal(["outer-start", "before"], log);
        stage.Step(0.1f);
        Assert.Equal(2, log.Count);
        // Uses up the 0.2 wait. The inner routine ends and the outer one must go on in this same
        // frame, without losing one to the handover.
        stage.Step(0.1f);
        Assert.Equal(["outer-start", "before", "after", "outer-after"], log);
    }

    private static IEnumerator NestedInner(List<string> log)
    {
        log.Add("inner-1");
        yield return null;
        log.Add("inner-2");
    }

    private static IEnumerator NestedOuter(List<string> log)
    {
        log.Add("outer-1");
        // Yields the bare iterator, not a Routine: it is stepped as part of this routine, so one
        // Routine handle covers both.
        yield return NestedInner(log);
        log.Add("outer-2");
        yield return null;
        log.Add("outer-3");
    }

    [Fact]
    public void NestedIteratorRunsInlineAndTheOuterGoesOnWhenItFinishes()
    {
        var stage = StageFixture.New(out _);
        var log = new List<string>();
        Routine r = stage.Root.Child("E").StartRoutine(NestedOuter(log));
        Assert.Equal(["outer-1", "inner-1"], log);
        // One step finishes the inner iterator and carries the outer one on to its own next yield,
        // so the nesting costs no extra frame.
        stage.Step(0.1f);
        Assert.Equal(["outer-1", "inner-1", "inner-2", "outer-2"], log);
        stage.Step(0.1f);
        Assert.Equal("outer-3", log[^1]);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// The ways of ending a routine from outside that RoutineEnds tries: through its handle,
    /// through its element, or by hiding, destroying or detaching an element.
    /// </summary>
    public enum Ending { Stop, StopRoutine, StopAll, HideSelf, HideParent, Destroy, Detach }

    private static IEnumerator Forever(List<int> steps)
    {
        int i = 0;
        while (true)
        {
            steps.Add(i++);
            yield return null;
        }
    }

    [Theory]
    [InlineData(Ending.Stop, 1)]
    [InlineData(Ending.StopRoutine, 1)]
    [InlineData(Ending.StopAll, 1)]
    [InlineData(Ending.HideSelf, 1)]
    [InlineData(Ending.HideParent, 1)]
    [InlineData(Ending.Destroy, 2)]  // the element exists until the end of the frame, so the routine steps once more
    [InlineData(Ending.Detach, 1)]
    public void RoutineEnds(Ending how, int stepsAfterStart)
    {
        var stage = StageFixture.New(out _);
        var parent = stage.Root.Child("P");
        var e = parent.Child("E");
        var steps = new List<int>();
        Routine r = e.StartRoutine(Forever(steps));
        switch (how)
        {
            case Ending.Stop: r.Stop(); break;
            case Ending.StopRoutine: e.StopRoutine(r); break;
            case Ending.StopAll: e.StopAllRoutines(); break;
            case Ending.HideSelf: e.Hide(); break;
            case Ending.HideParent: parent.Hide(); break;
            case Ending.Destroy: e.Destroy(); break;
            case Ending.Detach: parent.RemoveChild(e); break;
        }
        stage.Steps(3);
        // A count of 1 is the step made inside StartRoutine, meaning that no frame stepped the
        // routine after it was ended.
        Assert.Equal(stepsAfterStart, steps.Count);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void HidingAndShowingInOneFrameStillEndsTheRoutine()
    {
        var stage = StageFixture.New(out _);
        var e = stage.Root.Child("E");
        var steps = new List<int>();
        Routine r = e.StartRoutine(Forever(steps));
        // Ending must not depend on the element still being hidden when the next frame comes: Show
        // brings back the element but not its routines.
        e.Hide();
        e.Show();
        stage.Steps(2);
        Assert.False(r.IsRunning);
        Assert.Single(steps);
    }

    [Fact]
    public void StartingOnAHiddenElementReturnsAnEndedRoutineWithoutAStep()
    {
        var stage = StageFixture.New(out _);
        var e = stage.Root.Child("E");
        e.Hide();
        var steps = new List<int>();
        Routine r = e.StartRoutine(Forever(steps));
        Assert.False(r.IsRunning);
        Assert.Empty(steps);
        // An element outside a stage is treated like a hidden one: the caller gets an ended
        // Routine, not null or an exception.
        Assert.False(new Element("Loose").StartRoutine(Forever(steps)).IsRunning);
    }

    /// <summary>
    /// Takes a function because the Routine doesn't exist for the caller until StartRoutine
    /// returns. The yield before the first use of self matters for the same reason: the first step
    /// runs inside that call, while the variable is still null.
    /// </summary>
    private static IEnumerator StopsItself(Func<Routine> self, List<int> steps)
    {
        steps.Add(1);
        yield return null;
        // Stop can't cut short code that is already running. The body goes on to its next yield,
        // so 2 is recorded, and it isn't resumed for 3.
        self().Stop();
        steps.Add(2);
        yield return null;
        steps.Add(3);
    }

    [Fact]
    public void StoppingFromInsideItsOwnStepIsSafe()
    {
        var stage = StageFixture.New(out var errors);
        var steps = new List<int>();
        Routine? r = null;
        r = stage.Root.Child("E").StartRoutine(StopsItself(() => r!, steps));
        stage.Steps(3);
        Assert.Equal([1, 2], steps);
        Assert.Empty(errors);
    }

    private static IEnumerator Throws(List<int> steps)
    {
        steps.Add(1);
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingStepEndsOnlyThatRoutineAndIsReported()
    {
        var stage = StageFixture.New(out var errors);
        var e = stage.Root.Child("E");
        var a = new List<int>();
        var b = new List<int>();
        Routine bad = e.StartRoutine(Throws(a));
        Routine good = e.StartRoutine(Forever(b));
        stage.Steps(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // One step at the start plus three frames; the failure in the first frame cost the other
        // routine nothing.
        Assert.Equal(4, b.Count);
        Assert.Equal("boom", Assert.Single(errors).Message);
    }

    [Fact]
    public void WithoutAnErrorSubscriberTheFrameStillGoesOn()
    {
        // Built directly because StageFixture.New would subscribe to UnhandledError, and this test
        // needs a stage without a subscriber.
        var stage = new Stage();
        var e = stage.Root.Child("E");
        var b = new List<int>();
        e.StartRoutine(Throws(new List<int>()));
        e.StartRoutine(Forever(b));
        var oldErr = Console.Error;
        // Keeps the failure's output out of the test run. Console.Error belongs to the whole
        // process, so the finally block must put the old writer back even if a step throws.
        Console.SetError(TextWriter.Null);
        try { stage.Steps(2); }
        finally { Console.SetError(oldErr); }
        Assert.Equal(3, b.Count);
    }

    private static IEnumerator Tagged(List<string> log, string tag)
    {
        while (true)
        {
            log.Add(tag);
            yield return null;
        }
    }

    [Fact]
    public void RoutinesStepInStartOrderAndOnesStartedDuringThePassWaitAFrame()
    {
        var stage = StageFixture.New(out _);
        var log = new List<string>();
        var e = stage.Root.Child("E");
        e.StartRoutine(Tagged(log, "a"));
        e.StartRoutine(Spawner(e, log));
        e.StartRoutine(Tagged(log, "b"));
        // Drops the first steps of a and b, made inside StartRoutine. The spawner has logged
        // nothing yet because it yields first.
        log.Clear();
        stage.Step(0.1f);
        Assert.Equal(["a", "spawn", "c", "b"], log);   // "c" is the spawned routine's first step, inside the call
        log.Clear();
        stage.Step(0.1f);
        // The new routine takes its place at the end of the order, behind b, although its first
        // step came before b's. The spawner has ended.
        Assert.Equal(["a", "b", "c"], log);
    }

    private static IEnumerator Spawner(Element e, List<string> log)
    {
        yield return null;
        log.Add("spawn");
        e.StartRoutine(Tagged(log, "c"));
    }

    [Fact]
    public void WaitUntilAndTasksAreCheckedEachFrame()
    {
        var stage = StageFixture.New(out _);
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var log = new List<string>();
        stage.Root.Child("E").StartRoutine(Waits(() => flag, tcs.Task, log));
        // The condition is false in both frames, so the routine stays at its first yield.
        stage.Steps(2);
        Assert.Empty(log);
        flag = true;
        stage.Step(0.1f);
        Assert.Equal(["until"], log);
        // The routine is now waiting on the unfinished task. Completing the task between two steps
        // lets the next step go on.
        stage.Step(0.1f);
        tcs.SetResult();
        stage.Step(0.1f);
        Assert.Equal(["until", "task"], log);
    }

    private static IEnumerator Waits(Func<bool> cond, Task task, List<string> log)
    {
        yield return Wait.Until(cond);
        log.Add("until");
        yield return task;
        log.Add("task");
    }

    [Fact]
    public void RoutinesOnPersistentElementsSurviveASceneReload()
    {
        var stage = StageFixture.New(out _);
        var scene = new List<int>();
        var kept = new List<int>();
        stage.ReloadScene(() => new Element("Game"));
        Routine inScene = stage.FindByName("Game")!.StartRoutine(Forever(scene));
        Routine persistent = stage.Persistent.Child("Keeper").StartRoutine(Forever(kept));
        // Replaces the first scene, which ends the routine on Game. Keeper hangs under Persistent,
        // outside the scene, and steps on: once at its start and twice below makes 3.
        stage.ReloadScene(() => new Element("Game2"));
        stage.Steps(2);
        Assert.False(inScene.IsRunning);
        Assert.True(persistent.IsRunning);
        Assert.Equal(3, kept.Count);
        Assert.Null(stage.FindByName("Game"));
        Assert.NotNull(stage.FindByName("Keeper"));
    }
}

public class SchedulingSafetyTests
{
    /// <summary>
    /// Runs the optional action after logging, also during the first step inside StartRoutine;
    /// callers that want it to act only in a frame must check FrameCount.
    /// </summary>
    private static IEnumerator Tick(List<string> log, string tag, Action? each = null)
    {
        while (true)
        {
            log.Add(tag);
            each?.Invoke();
            yield return null;
        }
    }

    [Fact]
    public void ARoutineMayStopEarlierAndLaterRoutinesInThePass()
    {
        var stage = StageFixture.New(out var errors);
        var e = stage.Root.Child("E");
        var log = new List<string>();
        Routine? a = null, c = null;
        a = e.StartRoutine(Tick(log, "a"));
        // The frame check also keeps this from running inside StartRoutine, when c is still null.
        // In frame 1, a has already stepped and c has not, so c must be skipped in the pass under
        // way; frame 2 steps only b.
        e.StartRoutine(Tick(log, "b", () => { if (stage.FrameCount == 1) { a!.Stop(); c!.Stop(); } }));
        c = e.StartRoutine(Tick(log, "c"));
        log.Clear();
        stage.Steps(2);
        Assert.Equal(["a", "b", "b"], log);
        Assert.Empty(errors);
    }

    [Fact]
    public void StopAllRoutinesFromInsideOneOfThem()
    {
        var stage = StageFixture.New(out var errors);
        var e = stage.Root.Child("E");
        var log = new List<string>();
        e.StartRoutine(Tick(log, "a"));
        // Ends itself along with the others: a has stepped in frame 1, c no longer gets its turn,
        // and frame 2 adds nothing.
        e.StartRoutine(Tick(log, "b", () => { if (stage.FrameCount == 1) e.StopAllRoutines(); }));
        e.StartRoutine(Tick(log, "c"));
        log.Clear();
        stage.Steps(2);
        Assert.Equal(["a", "b"], log);
        Assert.Empty(errors);
    }

    [Fact]
    public void ARoutineThatHidesItsOwnElementEndsAtOnce()
    {
        var stage = StageFixture.New(out var errors);
        var e = stage.Root.Child("E");
        var log = new List<string>();
        Routine r = e.StartRoutine(HideThenGoOn(e, log));
        stage.Steps(2);
        Assert.Equal(["hide"], log);
        Assert.False(r.IsRunning);
        Assert.Empty(errors);
    }

    private static IEnumerator HideThenGoOn(Element e, List<string> log)
    {
        yield return null;
        log.Add("hide");
        // Ends the routine from within its own step. The code up to the next yield still runs, but
        // the routine isn't resumed after it.
        e.Hide();
        yield return null;
        log.Add("never");
    }

    [Fact]
    public void FinallyBlocksRunWhenARoutineIsStopped()
    {
        var stage = StageFixture.New(out _);
        var e = stage.Root.Child("E");
        bool cleaned = false;
        Routine r = e.StartRoutine(WithFinally(() => cleaned = true));
        stage.Step(0.1f);
        r.Stop();
        // Checked with no Step in between, so Stop itself must run the cleanup and not leave it to
        // a later frame.
        Assert.True(cleaned);
    }

    /// <summary>
    /// Disposing an iterator runs its finally block only if it is paused inside the try. The first
    /// step, made by StartRoutine, takes it there.
    /// </summary>
    private static IEnumerator WithFinally(Action cleanup)
    {
        try
        {
            while (true) yield return null;
        }
        finally { cleanup(); }
    }
}
