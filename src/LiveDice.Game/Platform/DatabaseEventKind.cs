namespace LiveDice.Game.Platform;

public enum DatabaseEventKind
{
    /// <summary>The whole value at the location (or the query's window of children).</summary>
    Value,

    /// <summary>One child that entered the location or the query's window.</summary>
    ChildAdded,

    /// <summary>One child whose value changed.</summary>
    ChildChanged,

    /// <summary>One child that left the location or the query's window.</summary>
    ChildRemoved,
}
