namespace LiveDice.Backend.Tree;

/// <summary>The kinds of value the tree stores. Absence (JSON null) is a null <see cref="TreeValue"/>, never a kind.</summary>
public enum TreeValueKind
{
    Boolean,
    Number,
    String,
    Object,
}
