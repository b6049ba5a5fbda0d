/*
 * Checks in which frames an action scheduled with Repeat runs. Time moves only through Step, so
 * the tests identify a run by stage.FrameCount, which is 1 in the first frame, or simply count
 * runs. An interval of 0 gives a single run.
 */
namespace LiveDice.Toolkit.Tests;

public class RepeatingTests
{
    private static List<long> RunFrames(float delay, float interval, float frameSeconds, int frames)
    {
        var stage = StageFixture.New(out _);
        var ranIn = new List<long>();
        stage.Root.Child("E").Repeat(() => ranIn.Add(stage.FrameCount), delay, interval);
        Assert.Empty(ranIn);   // never inside the call
        stage.Steps(frames, frameSeconds);
        return ranIn;
    }

    /// <summary>
    /// A run comes in the first frame whose elapsed time reaches its due time. With delay 0,
    /// interval 0.3 and frames of 0.1, the due times are 0, 0.3, 0.6 and 0.9; the second falls in
    /// frame 3, not in frame 4 as it would if counted from the first run.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, 5, new long[] { 1 })]                       // delay 0: next frame loop, once
    [InlineData(0f, 0.3f, 0.1f, 10, new long[] { 1, 3, 6, 9 })]         // the cadence keeps to the scheduled times
    [InlineData(0.3f, 0.3f, 0.1f, 10, new long[] { 3, 6, 9 })]
    [InlineData(0.25f, 0f, 0.1f, 10, new long[] { 3 })]
    [InlineData(0f, 0.1f, 0.5f, 3, new long[] { 1, 2, 3 })]               // late frames do not make up runs
    [InlineData(1f, 0.5f, 0.25f, 8, new long[] { 4, 6, 8 })]
    public void RunsOnTheScheduleOfSteppedFrames(float delay, float interval, float frame, int frames, long[] expected) =>
        Assert.Equal(expected, RunFrames(delay, interval, frame, frames));

    [Fact]
    public void ScheduledInsideAFrameStartsFromTheNextOne()
    {
        var stage = StageFixture.New(out _);
        var e = stage.Root.Child("E");
        var ranIn = new List<long>();
        var rec = e.AddComponent<Recorder>();
        // OnStart runs within frame 1, so a delay of 0 means frame 2 here.
        rec.OnStartDo = _ => e.Repeat(() => ranIn.Add(stage.FrameCount), 0, 0);
        stage.Steps(3);
        Assert.Equal([2], ranIn);
    }

    [Fact]
    public void CancelFromInsideTheActionAndCancelAll()
    {
        var stage = StageFixture.New(out _);
        var e = stage.Root.Child("E");
        int a = 0, b = 0, c = 0;
        Repeating? self = null;
        self = e.Repeat(() => { if (++a == 2) self!.Cancel(); }, 0, 0.1f);
        e.Repeat(() => b++, 0, 0.1f);
        // Due at 0.35, so it first runs in frame 4. The b repeat was scheduled earlier and has
        // already run in frames 1 to 4 when this cancels it.
        e.Repeat(() => { c++; e.CancelRepeats(); }, 0.35f, 0.1f);
        stage.Steps(10);
        Assert.Equal(2, a);
        Assert.Equal(4, b);
        Assert.Equal(1, c);
    }

    [Fact]
    public void KeepsRunningWhileHiddenAndAFailureIsReportedWithoutEndingIt()
    {
        var stage = StageFixture.New(out var errors);
        var e = stage.Root.Child("E");
        int runs = 0;
        e.Repeat(() => { runs++; throw new InvalidOperationException("tick"); }, 0, 0.1f);
        e.Hide();
        stage.Steps(3);
        Assert.Equal(3, runs);
        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void ScheduledOnALooseElementStartsWhenItJoinsTheStage()
    {
        var stage = StageFixture.New(out _);
        var loose = new Element("Loose");
        int runs = 0;
        // The delay doesn't count down off the stage: despite three earlier steps, it takes two
        // frames of 0.1 from joining.
        loose.Repeat(() => runs++, 0.2f, 0f);
        stage.Steps(3);
        Assert.Equal(0, runs);
        stage.Root.AddChild(loose);
        stage.Step(0.1f);
        Assert.Equal(0, runs);
        stage.Step(0.1f);
        Assert.Equal(1, runs);
    }
}
