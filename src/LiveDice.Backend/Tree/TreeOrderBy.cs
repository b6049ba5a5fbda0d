namespace LiveDice.Backend.Tree;

/// <summary>What a query orders children by.</summary>
public enum TreeOrderBy
{
    /// <summary>By key (also the order of a location read without a query).</summary>
    Key,

    /// <summary>By the value of a named child of each child.</summary>
    Child,

    /// <summary>By each child's own value.</summary>
    Value,
}
