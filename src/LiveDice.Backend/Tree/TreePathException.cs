namespace LiveDice.Backend.Tree;

/// <summary>A path or key that breaks the tree's rules (forbidden characters, too long, too deep).</summary>
public sealed class TreePathException(string message) : ArgumentException(message);
