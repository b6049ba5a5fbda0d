namespace LiveDice.Backend.Tree;

public enum TreeDeltaKind
{
    /// <summary>Replace everything at the path with the data (null deletes).</summary>
    Put,

    /// <summary>For each entry, replace that child under the path (null deletes it).</summary>
    Patch,
}
