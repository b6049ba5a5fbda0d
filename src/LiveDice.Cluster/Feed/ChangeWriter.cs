using LiveDice.Backend.Tree;

namespace LiveDice.Cluster.Feed;

/// <summary>
/// Turns the changes of one feed message back into one write of a tree, shaped like the write
/// that made them (a put of the root, a patch, or puts below the root), so the replica's streams
/// get the same small events as the leader's.
/// </summary>
public static class ChangeWriter
{
    /// <summary>Writes the changes into the tree as one change. Throws <see cref="TreePathException"/> for changes no single write could make.</summary>
    public static void Write(RealtimeTree tree, IReadOnlyList<TreeDelta> changes)
    {
        if (changes is [{ Kind: TreeDeltaKind.Put, Path: "/" } whole])
        {
            tree.Set(TreePath.Root, whole.Data);
        }
        else if (changes is [{ Kind: TreeDeltaKind.Patch } patch])
        {
            tree.Update(TreePath.Parse(patch.Path), patch.PatchEntries);
        }
        else if (changes.All(c => c.Kind == TreeDeltaKind.Put && c.Path != "/"))
        {
            tree.Update(TreePath.Root, changes.Select(c => new KeyValuePair<string, TreeValue?>(c.Path.TrimStart('/'), c.Data)));
        }
        else
        {
            tree.Set(TreePath.Root, Apply(tree.Root, changes));
        }
    }

    /// <summary>The root after the changes, computed off the tree (for catching up from a snapshot).</summary>
    public static TreeValue? Apply(TreeValue? root, IReadOnlyList<TreeDelta> changes)
    {
        foreach (var change in changes)
        {
            var path = TreePath.Parse(change.Path);
            if (change.Kind == TreeDeltaKind.Put)
            {
                root = TreeValue.SetAt(root, path, change.Data);
            }
            else
            {
                foreach (var (key, value) in change.PatchEntries) root = TreeValue.SetAt(root, path.Child(key), value);
            }
        }
        return root;
    }
}
