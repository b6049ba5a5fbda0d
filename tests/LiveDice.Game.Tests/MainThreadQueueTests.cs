/*
 * Pins down the order, failure and locking rules of the static queue that carries actions from any
 * thread to the one that drains it. Post only stores an action, and Drain runs the stored ones on
 * the calling thread.
 */
using LiveDice.Game.Tests.Fakes;

namespace LiveDice.Game.Tests;

public sealed class MainThreadQueueTests
{
    /// <summary>
    /// Built for its effect alone: the instance is dropped and the tests talk to the static queue.
    /// </summary>
    public MainThreadQueueTests() => _ = new FakePlatform();

    [Fact]
    public void Actions_run_in_posting_order_and_a_posted_action_runs_in_the_same_drain()
    {
        var ran = new List<string>();
        MainThreadQueue.Post(() => ran.Add("a"));
        MainThreadQueue.Post(() =>
        {
            ran.Add("b");
            // Posted from inside the drain, "d" goes to the end, behind "c", which was already
            // waiting.
            MainThreadQueue.Post(() => ran.Add("d"));
        });
        MainThreadQueue.Post(() => ran.Add("c"));

        MainThreadQueue.Drain();

        Assert.Equal(["a", "b", "c", "d"], ran);
        Assert.Equal(0, MainThreadQueue.Count);
    }

    [Fact]
    public void A_failing_action_ends_the_drain_and_leaves_the_rest_for_the_next()
    {
        var ran = new List<string>();
        MainThreadQueue.Post(() => ran.Add("a"));
        MainThreadQueue.Post(() => throw new InvalidOperationException("boom"));
        MainThreadQueue.Post(() => ran.Add("b"));
        MainThreadQueue.Post(() => ran.Add("c"));

        Assert.Throws<InvalidOperationException>(MainThreadQueue.Drain);
        Assert.Equal(["a"], ran);
        // Of four actions "a" has run and the throwing one is already removed, so two remain and
        // the next drain does not meet the fault again.
        Assert.Equal(2, MainThreadQueue.Count);

        MainThreadQueue.Drain();
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public async Task A_post_from_another_thread_runs_at_the_next_drain()
    {
        var ran = new List<int>();
        await Task.Run(() => MainThreadQueue.Post(() => ran.Add(Environment.CurrentManagedThreadId)));
        Assert.Empty(ran);

        MainThreadQueue.Drain();
        Assert.Equal([Environment.CurrentManagedThreadId], ran);
    }

    [Fact]
    public async Task A_thread_posting_during_a_drain_waits_and_runs_next_time()
    {
        var ran = new List<string>();
        Task? poster = null;
        var posterStarted = new ManualResetEventSlim();
        MainThreadQueue.Post(() =>
        {
            ran.Add("first");
            poster = Task.Run(() =>
            {
                posterStarted.Set();
                MainThreadQueue.Post(() => ran.Add("from thread"));
            });
            // Without this wait, the 50 ms check below could pass merely because the task had not
            // begun.
            posterStarted.Wait();

            // The poster is blocked on the drain's lock: its action cannot join this drain.
            Assert.False(poster.Wait(50));
        });

        MainThreadQueue.Drain();
        // The poster gets through only after the drain ends; awaiting it ensures the action is
        // queued before the second drain.
        await poster!;
        Assert.Equal(["first"], ran);

        MainThreadQueue.Drain();
        Assert.Equal(["first", "from thread"], ran);
    }
}
