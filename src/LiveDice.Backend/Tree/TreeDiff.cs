namespace LiveDice.Backend.Tree;

/// <summary>
/// The smallest single step that turns one value into another: a patch of the children that
/// changed, at the deepest place that holds every change, or a put of the new value where a
/// patch cannot say it. A chip added to a player's record is a patch of one entry, not the
/// record again with every chip of the round.
/// </summary>
public static class TreeDiff
{
    /// <summary>The step at <paramref name="path"/> (a delta path, "/" or "/a/b"); null when the two are equal.</summary>
    public static TreeDelta? Between(string path, TreeValue? before, TreeValue? after)
    {
        ArgumentNullException.ThrowIfNull(path);
        while (true)
        {
            if (ReferenceEquals(before, after)) return null;
            if (before is not { IsObject: true } || after is not { IsObject: true })
                return TreeValue.AreEqual(before, after) ? null : TreeDelta.Put(path, after);
            var changed = new List<KeyValuePair<string, TreeValue?>>();
            foreach (var (key, child) in after.Children)
            {
                var old = before.Child(key);
                if (!ReferenceEquals(old, child) && !TreeValue.AreEqual(old, child)) changed.Add(new(key, child));
            }
            foreach (var key in before.Children.Keys)
            {
                if (after.Child(key) is null) changed.Add(new(key, null));
            }
            if (changed.Count == 0) return null;
            var (only, value) = changed[0];
            if (changed.Count > 1 || value is not { IsObject: true } || before.Child(only) is not { IsObject: true })
                return TreeDelta.Patch(path, changed);
            path = path == "/" ? "/" + only : path + "/" + only;
            before = before.Child(only);
            after = value;
        }
    }
}
