/*
 * Checks QueryWindow and TreeOrderIndex against Fresh, which runs the query over the whole value
 * with neither of them. Each step of the walk writes a new value, updates the index, lets the
 * window report its changes, turns those into deltas and applies them to a mirror held as a client
 * would hold it. Parse builds the query from a short text shape, RandomChild and Write supply the
 * data, and ApplyDelta plays the client. A second test pins the exact deltas TreeDiff gives for a
 * single child.
 */
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Tree;

/// <summary>
/// Windows kept change by change must always equal the window sorted afresh: a fixed-seed walk of
/// random writes over one location, for queries of every shape, each window's changes applied to a
/// client's copy as a stream would send them.
/// </summary>
public class QueryWindowTests
{
    public static TheoryData<string> Queries() => new()
    {
        "score",
        "score|first=3",
        "score|last=3",
        "score|start=-2",
        "score|start=-2|end=4|last=2",
        "score|equal=1",
        "score|equal=1|first=1",
        "$key|start=k3|end=k7",
        "$key|last=4",
        "$value|last=3",
        "nested/rank|first=2|start=0",
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_window_moved_by_its_changes_equals_the_window_sorted_afresh(string shape)
    {
        var query = Parse(shape);
        // The fixed seed makes every run repeat the same walk, so the step number in a failure
        // message is enough to reach the failing state again.
        var random = new Random(20_261_224);
        TreeValue? value = null;
        // RandomChild may return null, which leaves that key absent, so the walk can start with
        // fewer than eight children.
        for (var i = 0; i < 8; i++) value = TreeValue.SetAt(value, TreePath.Parse("k" + i), RandomChild(random, shape.StartsWith("$value", StringComparison.Ordinal)));
        var index = new TreeOrderIndex(TreeOrderIndex.OrderOf(query), value);
        var window = new QueryWindow(query, index);
        var mirror = window.ValueOf(value);
        Assert.Equal(Fresh(query, value), mirror);

        var changes = new List<WindowChange>();
        for (var step = 0; step < 400; step++)
        {
            var before = value;
            // One to three children written at once; sometimes the whole location.
            HashSet<string>? touched = new(StringComparer.Ordinal);
            if (random.Next(40) == 0)
            {
                value = null;
                for (var i = 0; i < random.Next(0, 9); i++) value = TreeValue.SetAt(value, TreePath.Parse("k" + random.Next(12)), RandomChild(random, shape.StartsWith("$value", StringComparison.Ordinal)));
                // Null in place of a set stands for a write to the whole location, where no list
                // of touched children is given.
                touched = null;
            }
            else
            {
                // Keys run from k0 to k11 while the start fills at most k0 to k7, so writes hit
                // both present and absent children. A key drawn twice in one step is written twice
                // but stays a single entry in the set.
                for (var n = random.Next(1, 4); n > 0; n--)
                {
                    var key = "k" + random.Next(12);
                    touched.Add(key);
                    value = Write(random, value, key, shape.StartsWith("$value", StringComparison.Ordinal));
                }
            }
            // The window was built on this index, so the index takes in the new value before the
            // window works out its changes. It gets the same touched keys as the window.
            index.Update(value, touched);
            // The list is reused between steps; without clearing it, changes from the step before
            // could be replayed into the mirror.
            changes.Clear();
            window.Apply(before, value, touched, changes);
            foreach (var change in changes)
            {
                var at = "/" + change.Key;
                // A child that left is removed by a null put. One that entered is sent whole,
                // because the mirror holds nothing of it yet. One that stayed is sent as the
                // difference between its old and new value.
                var delta = change.Kind switch
                {
                    WindowChangeKind.Left => TreeDelta.Put(at, null),
                    WindowChangeKind.Entered => TreeDelta.Put(at, value!.Child(change.Key)),
                    _ => TreeDiff.Between(at, before!.Child(change.Key), value!.Child(change.Key)),
                };
                // TreeDiff gives null for equal values, so a child reported as changed although
                // its value is the same fails here.
                Assert.NotNull(delta);
                mirror = ApplyDelta(mirror, delta);
            }
            var fresh = Fresh(query, value);
            // Two checks tell two kinds of failure apart: this one covers the reported changes as
            // a client applies them, the next one the window's own state.
            Assert.True(TreeValue.AreEqual(fresh, mirror), $"step {step}: expected {TreeValue.ToJson(fresh)}, the stream built {TreeValue.ToJson(mirror)}");
            Assert.True(TreeValue.AreEqual(fresh, window.ValueOf(value)), $"step {step}: the window's own view is {TreeValue.ToJson(window.ValueOf(value))}");
            // Nothing is said about a child that is neither in the window nor was in it.
            foreach (var change in changes)
            {
                Assert.True(fresh?.Child(change.Key) is not null || Fresh(query, before)?.Child(change.Key) is not null, $"step {step}: a change of {change.Key}, which the window never held");
            }
        }
    }

    [Fact]
    public void A_change_inside_a_child_is_a_patch_of_what_changed()
    {
        var before = TreeValue.Parse("""{"name":"A","chips":{"1":{"v":10},"2":{"v":50}},"score":3}""");
        // Only chips differs, so the patch is placed at /p/chips and names just the new key 3;
        // chips 1 and 2 are not repeated.
        Assert.Equal("Patch /p/chips {\"3\":{\"v\":200}}", TreeDiff.Between("/p", before, TreeValue.SetAt(before, TreePath.Parse("chips/3"), TreeValue.Parse("""{"v":200}""")))!.ToString());
        // Two fields of the record differ, so the patch stays at /p and carries both, leaving out
        // the equal chips.
        Assert.Equal("Patch /p {\"name\":\"B\",\"score\":4}", TreeDiff.Between("/p", before, TreeValue.Parse("""{"name":"B","chips":{"1":{"v":10},"2":{"v":50}},"score":4}"""))!.ToString());
        Assert.Equal("Patch /p {\"chips\":null}", TreeDiff.Between("/p", before, TreeValue.Parse("""{"name":"A","score":3}"""))!.ToString());
        Assert.Equal("Put /p 7", TreeDiff.Between("/p", before, TreeValue.From(7))!.ToString());
        // The same fields in another order are no change, at the top as well as inside chips.
        Assert.Null(TreeDiff.Between("/p", before, TreeValue.Parse("""{"score":3,"name":"A","chips":{"2":{"v":50},"1":{"v":10}}}""")));
    }

    /// <summary>
    /// Reads an order followed by name=value parts. For example "score|start=-2|end=4|last=2"
    /// orders by the child score, keeps scores from -2 to 4 and then the last two of those.
    /// </summary>
    private static TreeQuery Parse(string shape)
    {
        var parts = shape.Split('|');
        var query = parts[0] switch
        {
            "$key" => new TreeQuery { OrderBy = TreeOrderBy.Key },
            "$value" => new TreeQuery { OrderBy = TreeOrderBy.Value },
            var child => TreeQuery.OrderByChild(child),
        };
        foreach (var part in parts.Skip(1))
        {
            var (name, text) = (part[..part.IndexOf('=', StringComparison.Ordinal)], part[(part.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            // Text that reads as a whole number becomes a number bound, anything else a string
            // bound: -2 is a number, k3 a string. The limits use the parsed number directly.
            var bound = long.TryParse(text, out var number) ? TreeValue.From(number) : TreeValue.From(text);
            // A bound is set together with its Has flag. Any name other than the four listed
            // becomes an equality bound.
            query = name switch
            {
                "first" => query with { LimitToFirst = (int)number },
                "last" => query with { LimitToLast = (int)number },
                "start" => query with { StartAt = bound, HasStartAt = true },
                "end" => query with { EndAt = bound, HasEndAt = true },
                _ => query with { EqualTo = bound, HasEqualTo = true },
            };
        }
        return query;
    }

    /// <summary>
    /// The reference result: the query selects from the full value on each call, so no state
    /// carries over from earlier steps.
    /// </summary>
    private static TreeValue? Fresh(TreeQuery query, TreeValue? value) =>
        TreeValue.Object(query.Select(value).Select(c => new KeyValuePair<string, TreeValue?>(c.Key, c.Value)));

    /// <summary>A record with a score, a nested rank, a name and sometimes chips; or, ordered by value, a small number.</summary>
    private static TreeValue? RandomChild(Random random, bool byValue)
    {
        if (byValue) return random.Next(6) == 0 ? null : TreeValue.From(random.Next(-3, 6));
        if (random.Next(8) == 0) return null;
        var fields = new List<(string, TreeValue?)> { ("name", TreeValue.From("n" + random.Next(3))) };
        // One record in five has no score, so queries ordered by score also meet children without
        // their order child. Scores span only -4 to 5, which makes ties common.
        if (random.Next(5) != 0) fields.Add(("score", TreeValue.From(random.Next(-4, 6))));
        if (random.Next(3) != 0) fields.Add(("nested", TreeValue.Object(("rank", TreeValue.From(random.Next(-1, 4))))));
        return TreeValue.Object([.. fields]);
    }

    /// <summary>A new child, a new score, a chip added, or the child removed.</summary>
    private static TreeValue? Write(Random random, TreeValue? value, string key, bool byValue)
    {
        var path = TreePath.Parse(key);
        // An absent child has no fields to edit, and a child ordered by value must stay a plain
        // number, so both are written whole instead of through a path below the child.
        if (byValue || value?.Child(key) is null) return TreeValue.SetAt(value, path, RandomChild(random, byValue));
        return random.Next(4) switch
        {
            0 => TreeValue.SetAt(value, path.Child("score"), TreeValue.From(random.Next(-4, 6))),
            1 => TreeValue.SetAt(value, path.Child("chips").Child(random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture)), TreeValue.From(10)),
            2 => TreeValue.SetAt(value, path.Child("name"), TreeValue.From("n" + random.Next(3))),
            _ => TreeValue.SetAt(value, path, RandomChild(random, byValue)),
        };
    }

    /// <summary>
    /// A put replaces what is at the path, and null data removes it. A patch writes only the keys
    /// it names, so their siblings in the mirror stay as they were.
    /// </summary>
    private static TreeValue? ApplyDelta(TreeValue? mirror, TreeDelta delta)
    {
        var at = TreePath.Parse(delta.Path);
        if (delta.Kind == TreeDeltaKind.Put) return TreeValue.SetAt(mirror, at, delta.Data);
        foreach (var (key, entry) in delta.PatchEntries) mirror = TreeValue.SetAt(mirror, at.Child(key), entry);
        return mirror;
    }
}
