namespace LiveDice.Backend.Tree;

/// <summary>
/// One change seen by one subscription: the snapshot before and after, and the deltas that turn
/// the first into the second. The first event of a subscription has <see cref="IsInitial"/> set, an
/// empty <see cref="Previous"/> and a single put at "/" with the whole current view.
/// An event is only sent when the view changed (and always for the initial one).
/// </summary>
public sealed class TreeEvent
{
    public TreeEvent(TreeSnapshot previous, TreeSnapshot current, IReadOnlyList<TreeDelta> deltas, bool isInitial, long sequence)
    {
        Previous = previous;
        Current = current;
        Deltas = deltas;
        IsInitial = isInitial;
        Sequence = sequence;
    }

    public TreeSnapshot Previous { get; }

    public TreeSnapshot Current { get; }

    public IReadOnlyList<TreeDelta> Deltas { get; }

    public bool IsInitial { get; }

    /// <summary>The tree's write counter when the event was made; increases with every write.</summary>
    public long Sequence { get; }

    /// <summary>The child events between the two snapshots: removed, then added, then changed, each in query order.</summary>
    public IReadOnlyList<ChildChange> ChildChanges() => ChildChange.Between(Previous, Current);
}
