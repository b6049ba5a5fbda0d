using System.Collections.Immutable;

namespace LiveDice.Backend.Tree;

/// <summary>The subscriptions of one location and query, with the view they all last saw. Changed under the tree's write lock only.</summary>
internal sealed class TreeFollowers(TreePath path, TreeQuery? query, TreeSnapshot view)
{
    public TreePath Path { get; } = path;

    public TreeQuery? Query { get; } = query;

    public TreeSnapshot View { get; set; } = view;

    public ImmutableArray<TreeSubscription> Members { get; set; } = ImmutableArray<TreeSubscription>.Empty;
}
