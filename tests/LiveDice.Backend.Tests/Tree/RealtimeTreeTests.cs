/*
 * Exercises RealtimeTree through its public calls: writes with Set and Update, reads with Get, and
 * the events a subscriber receives. Most tests subscribe, write, and compare what the listener
 * collected, relying on the first event arriving before Subscribe returns. Fixed cases pin values,
 * delta text and query windows, while two seeded random walks rebuild a client's copy from deltas
 * through Apply. The last test runs writers, a reader and subscribers in parallel.
 */
using System.Collections.Concurrent;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Tree;

public class RealtimeTreeTests
{
    /// <summary>
    /// The null-forgiving operator only quiets the compiler, so use this for JSON that parses to a
    /// value, and TreeValue.Parse where null may come back.
    /// </summary>
    private static TreeValue V(string json) => TreeValue.Parse(json)!;

    [Fact]
    public void Set_get_and_update_at_paths()
    {
        var tree = new RealtimeTree();
        // The path is written with and without a leading slash here, and later with a trailing
        // one; all of them name the same place.
        tree.Set("/a/b", V("1"));
        tree.Set("a/c", V("\"x\""));
        Assert.Equal("""{"b":1,"c":"x"}""", tree.Get("a")!.ToString());

        // The names in an update may themselves be paths: d/e creates d on the way, and c, which
        // is not named, keeps its value.
        tree.Update("a", ("b", V("2")), ("d/e", V("true")));
        Assert.Equal("""{"b":2,"c":"x","d":{"e":true}}""", tree.Get("/a/")!.ToString());

        tree.Update("a", ("c", null));
        Assert.Null(tree.Get("a/c"));
        // Removing the last child removes the parent too: empty objects do not exist.
        tree.Set("a/d/e", null);
        Assert.Null(tree.Get("a/d"));
        // By now b is the only child left. Writing an empty object removes it, and a goes with it.
        tree.Set("a/b", TreeValue.Parse("{}"));
        Assert.Null(tree.Get("a"));
    }

    [Fact]
    public void Writing_below_a_leaf_replaces_the_leaf()
    {
        var tree = new RealtimeTree();
        tree.Set("a", V("5"));
        // A node holds either a leaf value or children, so the 5 is gone once b exists below it.
        tree.Set("a/b", V("1"));
        Assert.Equal("""{"b":1}""", tree.Get("a")!.ToString());
    }

    [Fact]
    public void An_update_may_not_name_a_path_and_its_descendant()
    {
        var tree = new RealtimeTree();
        // The two entries overlap, since a/b lies inside a. The whole update is refused, and the
        // null root shows that not even the first entry was written.
        Assert.Throws<TreePathException>(() => tree.Update("", ("a", V("1")), ("a/b", V("2"))));
        Assert.Null(tree.Root);
    }

    [Fact]
    public void A_subscriber_gets_the_current_value_at_once_then_every_change_in_write_order()
    {
        var tree = new RealtimeTree();
        tree.Set("room/state", V("""{"status":"NONE"}"""));
        var seen = new List<string>();
        using var sub = tree.Subscribe("room/state", null, e => seen.Add(e.IsInitial + ":" + e.Current.ToJson()));

        tree.Set("room/state/status", V("\"BETTING\""));
        tree.Set("room/other", V("1"));          // not below the location: no event
        tree.Set("room/state/status", V("\"BETTING\"")); // no change: no event
        // A write above the location counts too when it alters the value there. Five writes follow
        // the subscription, but only three raise events; the initial one makes four.
        tree.Set("room", V("""{"state":{"status":"END"}}"""));
        tree.Set("room", null);

        Assert.Equal(
            [
                "True:{\"status\":\"NONE\"}",
                "False:{\"status\":\"BETTING\"}",
                "False:{\"status\":\"END\"}",
                "False:null",
            ],
            seen);
    }

    [Fact]
    public void Followers_of_one_location_joining_at_different_times_each_see_their_own_story()
    {
        var tree = new RealtimeTree();
        var early = new List<string>();
        var late = new List<string>();
        using var a = tree.Subscribe("s", null, e => early.Add(e.Current.ToJson()));
        tree.Set("s", V("1"));
        // This follower starts from the value at its own joining, 1, not from the null the first
        // one saw. It is disposed before 3 is written, so its list ends at 2.
        var b = tree.Subscribe("s", null, e => late.Add(e.Current.ToJson()));
        tree.Set("s", V("2"));
        b.Dispose();
        tree.Set("s", V("3"));
        using var c = tree.Subscribe("s", TreeQuery.OrderByChild("x"), _ => { });
        Assert.Equal(["null", "1", "2", "3"], early);
        Assert.Equal(["1", "2"], late);
        // Only a and c are still live. A subscription with a query counts like one without.
        Assert.Equal(2, tree.SubscriptionCount);
    }

    [Fact]
    public void A_subscription_to_an_absent_path_starts_with_null()
    {
        var tree = new RealtimeTree();
        TreeEvent? first = null;
        // Only the first event is kept, and it is already there when Subscribe returns.
        using var sub = tree.Subscribe("nothing/here", null, e => first ??= e);
        Assert.NotNull(first);
        Assert.True(first!.IsInitial);
        Assert.False(first.Current.Exists);
        // Even an absent location is announced by a put of the whole value, so a client can start
        // from the deltas alone.
        Assert.Equal("Put / null", first.Deltas.Single().ToString());
    }

    [Fact]
    public void Delivered_snapshots_never_change()
    {
        var tree = new RealtimeTree();
        tree.Set("p", V("""{"a":{"n":1},"b":{"n":2}}"""));
        var events = new List<TreeEvent>();
        using var sub = tree.Subscribe("p", null, events.Add);
        // The text and keys are taken before any further write, then compared with the same event
        // object afterwards.
        var firstJson = events[0].Current.ToJson();
        var firstChildren = events[0].Current.Children.Select(c => c.Key).ToList();

        tree.Set("p/a/n", V("10"));
        tree.Update("p", ("c", V("3")), ("b", null));

        Assert.Equal(firstJson, events[0].Current.ToJson());
        Assert.Equal(firstChildren, events[0].Current.Children.Select(c => c.Key));
        Assert.Equal("""{"a":{"n":10},"b":{"n":2}}""", events[1].Current.ToJson());
        // The snapshot is shared, not rebuilt: one event's Previous is the very object that was
        // the Current of the event before it.
        Assert.Same(events[1].Current, events[2].Previous);
    }

    [Fact]
    public void Deltas_follow_the_streaming_protocol()
    {
        var tree = new RealtimeTree();
        tree.Set("a/b", V("""{"x":1}"""));
        var deltas = new List<string>();
        // Delta paths are relative to the subscribed location, so the write to a/b/x arrives as
        // /b/x, and z, which lies outside a, does not arrive at all.
        using var sub = tree.Subscribe("a", null, e => deltas.AddRange(e.Deltas.Select(d => d.ToString())));

        tree.Set("a/b/x", V("2"));                       // below: a put at its relative path
        tree.Update("a", ("b", V("3")), ("c", V("4")));   // an update based here: one patch
        tree.Update("", ("a/c", V("5")), ("z", V("0")));  // an update from above: puts for what lands below
        tree.Set("", V("""{"a":{"q":1}}"""));            // a write above: the whole value

        Assert.Equal(
            [
                "Put / {\"b\":{\"x\":1}}",
                "Put /b/x 2",
                "Patch / {\"b\":3,\"c\":4}",
                "Put /c 5",
                "Put / {\"q\":1}",
            ],
            deltas);
    }

    [Fact]
    public void Applying_the_deltas_rebuilds_the_subscribers_copy()
    {
        var tree = new RealtimeTree();
        TreeValue? copy = null;
        using var sub = tree.Subscribe("s", null, e =>
        {
            foreach (var delta in e.Deltas) copy = Apply(copy, delta);
            Assert.Equal(e.Current.ToJson(), TreeValue.ToJson(copy));
        });
        // Few keys and small values are drawn, so repeated equal writes, leaves turning into
        // objects and objects turning back into leaves all occur.
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var key = "k" + random.Next(5);
            switch (random.Next(4))
            {
                case 0: tree.Set("s/" + key, TreeValue.From(random.Next(3))); break;
                case 1: tree.Set("s/" + key + "/n", TreeValue.From(random.Next(3))); break;
                // Key comes from k0 to k4, so it can never equal k9 and the two entries of the
                // update do not overlap.
                case 2: tree.Update("s", (key, random.Next(2) == 0 ? null : TreeValue.From(i)), ("k9", TreeValue.From(i))); break;
                // Clears the location either directly or by removing the root above it.
                default: tree.Set(random.Next(2) == 0 ? "s" : "", null); break;
            }
        }
    }

    [Fact]
    public void A_query_window_follows_children_moving_in_and_out()
    {
        var tree = new RealtimeTree();
        tree.Set("top", V("""{"a":{"score":1},"b":{"score":5},"c":{"score":3}}"""));
        var events = new List<TreeEvent>();
        // The scores are a=1, c=3 and b=5, so the last two, in ascending order, are c and b.
        using var sub = tree.Subscribe("top", TreeQuery.OrderByChild("score", limitToLast: 2), events.Add);
        Assert.Equal("c b", string.Join(' ', events[0].Current.Children.Select(c => c.Key)));
        Assert.Equal("""{"c":{"score":3},"b":{"score":5}}""", events[0].Current.ToJson());

        // With a at 9 the order becomes c=3, b=5, a=9, and the window moves to b and a. The
        // removal is reported before the addition.
        tree.Set("top/a/score", V("9"));   // a enters, c leaves
        tree.Set("top/c/score", V("2"));   // outside the window: no event
        tree.Set("top/b/score", V("6"));   // inside: a put on that child

        Assert.Equal(3, events.Count);
        Assert.Equal("b a", string.Join(' ', events[1].Current.Children.Select(c => c.Key)));
        Assert.Equal(["Put /c null", "Put /a {\"score\":9}"], events[1].Deltas.Select(d => d.ToString()));
        // The last argument is the key of the sibling just before the child: a now follows b.
        Assert.Equal(
            [new ChildChange(ChildChangeKind.Removed, "c", V("""{"score":3}"""), null), new ChildChange(ChildChangeKind.Added, "a", V("""{"score":9}"""), "b")],
            events[1].ChildChanges());
        // The score inside b changed, yet the query's delta puts the whole child b.
        Assert.Equal(["Put /b {\"score\":6}"], events[2].Deltas.Select(d => d.ToString()));
        Assert.Equal(ChildChangeKind.Changed, events[2].ChildChanges().Single().Kind);
    }

    [Fact]
    public void Applying_a_query_s_deltas_rebuilds_its_window()
    {
        var tree = new RealtimeTree();
        TreeValue? copy = null;
        var query = TreeQuery.OrderByChild("score", limitToLast: 3);
        using var sub = tree.Subscribe("top", query, e =>
        {
            foreach (var delta in e.Deltas) copy = Apply(copy, delta);
            // The window can be empty, so both sides allow a null value.
            Assert.Equal(e.Current.Value?.ToString(), copy?.ToString());
            // The client sorts the window itself; the snapshot lists it in query order.
            Assert.Equal(query.Select(copy).Select(c => c.Key), e.Current.Children.Select(c => c.Key));
        });
        var random = new Random(11);
        for (var i = 0; i < 400; i++)
        {
            var key = "p" + random.Next(8);
            switch (random.Next(3))
            {
                // Eight keys share the scores 0 to 5, so ties are frequent and have to be broken
                // by key.
                case 0: tree.Set($"top/{key}/score", TreeValue.From(random.Next(6))); break;
                // A new name does not move a child ordered by score, but on an absent key it
                // creates a child that has no score.
                case 1: tree.Set($"top/{key}/name", TreeValue.From("n" + i)); break;
                default: tree.Set($"top/{key}", null); break;
            }
        }
    }

    [Fact]
    public void A_listener_that_writes_sees_its_own_write_after_it_returns()
    {
        var tree = new RealtimeTree();
        var seen = new List<string>();
        using var sub = tree.Subscribe("n", null, e =>
        {
            seen.Add(e.Current.ToJson());
            // The initial null fails the pattern, so nothing is written during Subscribe. After
            // the outer write of 1 the listener writes 2, then 3, and stops because 3 is not below
            // 3.
            if (e.Current.Value is { } v && v.AsInt64 < 3) tree.Set("n", TreeValue.From(v.AsInt64 + 1));
        });
        tree.Set("n", TreeValue.From(1L));
        Assert.Equal(["null", "1", "2", "3"], seen);
    }

    [Fact]
    public void A_throwing_listener_is_unsubscribed_and_reported_without_harming_others()
    {
        var tree = new RealtimeTree();
        var faults = new List<Exception>();
        tree.ListenerFaulted += faults.Add;
        var good = 0;
        // The initial event is spared, so the subscription is made normally and the first real
        // write triggers the exception.
        tree.Subscribe("x", null, e => { if (!e.IsInitial) throw new InvalidOperationException("boom"); });
        using var other = tree.Subscribe("x", null, _ => good++);
        tree.Set("x", V("1"));
        tree.Set("x", V("2"));
        // The first write raises the fault and ends that subscription, so the second write adds no
        // further fault. The other listener counts its initial event and both writes, 3 in all.
        Assert.Single(faults);
        Assert.Equal(3, good);
        Assert.Equal(1, tree.SubscriptionCount);
    }

    [Fact]
    public void Disposed_subscriptions_get_nothing_more()
    {
        var tree = new RealtimeTree();
        var count = 0;
        var sub = tree.Subscribe("x", null, _ => count++);
        sub.Dispose();
        tree.Set("x", V("1"));
        // The single call is the initial event; the write after Dispose adds none.
        Assert.Equal(1, count);
        Assert.Equal(0, tree.SubscriptionCount);
    }

    [Fact]
    public async Task Concurrent_writers_and_readers_see_consistent_trees_and_every_subscriber_sees_write_order()
    {
        var tree = new RealtimeTree();
        const int writers = 8;
        const int perWriter = 400;
        var perSubscriber = new ConcurrentDictionary<int, List<long>>();
        var subs = Enumerable.Range(0, 4).Select(i =>
        {
            var list = perSubscriber.GetOrAdd(i, _ => []);
            // Each subscriber has its own list, and the lock guards it because List is not made
            // for use from several threads.
            return tree.Subscribe("c", null, e => { lock (list) list.Add(e.Sequence); });
        }).ToList();
        var readerFailures = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Each writer keeps its two counters equal in one update: a reader must never see them differ.
                var root = tree.Get("c");
                // The reader may run before the first write, when there is nothing at c yet.
                if (root is null) continue;
                foreach (var (_, w) in root.Children)
                {
                    if (!TreeValue.AreEqual(w.Child("a"), w.Child("b"))) Interlocked.Increment(ref readerFailures);
                }
            }
        });
        Parallel.For(0, writers, w =>
        {
            // Each update writes a counter value that writer has not used before, so every update
            // is a real change. Each writer has its own child, w0 to w7.
            for (var i = 1; i <= perWriter; i++) tree.Update("c/w" + w, ("a", TreeValue.From((long)i)), ("b", TreeValue.From((long)i)));
        });
        // The reader loops until cancelled, so it is stopped after the writers finish and awaited
        // before its failure count is read.
        stop.Cancel();
        await reader;

        Assert.Equal(0, readerFailures);
        // The sequence rises once per update, not once per path written: 8 × 400 = 3200, although
        // each update sets two values.
        Assert.Equal(writers * perWriter, tree.Sequence);
        for (var w = 0; w < writers; w++) Assert.Equal(perWriter, tree.Get($"c/w{w}/a")!.AsInt64);
        foreach (var (_, list) in perSubscriber)
        {
            // One initial event plus 3200 updates gives 3201 for each subscriber; none may be lost
            // or merged.
            Assert.Equal(writers * perWriter + 1, list.Count);
            // The comparison is strict, so a repeated sequence number fails as well as one out of
            // order.
            for (var i = 1; i < list.Count; i++) Assert.True(list[i] > list[i - 1], "events out of write order");
        }
        subs.ForEach(s => s.Dispose());
    }

    /// <summary>
    /// Applies one delta as a client would, using a scratch tree so that Set's own rules hold for
    /// the copy: null removes, and parents left empty disappear.
    /// </summary>
    internal static TreeValue? Apply(TreeValue? copy, TreeDelta delta)
    {
        var scratch = new RealtimeTree();
        scratch.Set("", copy);
        // The root path becomes empty so that joining a patch key gives /b and not //b; a path
        // such as /b gives /b/x.
        var path = delta.Path == "/" ? "" : delta.Path;
        if (delta.Kind == TreeDeltaKind.Put) scratch.Set(path, delta.Data);
        else
        {
            foreach (var (key, value) in delta.PatchEntries) scratch.Set(path + "/" + key, value);
        }
        return scratch.Root;
    }
}
