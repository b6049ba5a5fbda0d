using LiveDice.Backend.Tree;
using LiveDice.Game.Platform;

namespace LiveDice.Connect;

/// <summary>Turns one tree event into the game's events of one kind, for both adapters.</summary>
internal static class GameEventRelay
{
    /// <summary>
    /// Raises the value event, or one event per child change of the wanted kind; stops as soon as
    /// <paramref name="removed"/> says the subscription has gone.
    /// </summary>
    public static void Raise(TreeEvent change, DatabaseEventKind kind, object? sender, EventHandler<DatabaseEvent> handler, Func<bool> removed)
    {
        if (kind == DatabaseEventKind.Value)
        {
            handler(sender, new DatabaseEvent(new DataSnapshot(change.Current.Key, change.Current.ToJson())));
            return;
        }
        var wanted = kind switch
        {
            DatabaseEventKind.ChildAdded => ChildChangeKind.Added,
            DatabaseEventKind.ChildChanged => ChildChangeKind.Changed,
            _ => ChildChangeKind.Removed,
        };
        foreach (var child in change.ChildChanges())
        {
            if (child.Kind != wanted) continue;
            if (removed()) return;
            handler(sender, new DatabaseEvent(new DataSnapshot(child.Key, TreeValue.ToJson(child.Value))));
        }
    }
}
