using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>The players' feeds: the top five, the other players, the user's own record, and the payout.</summary>
public sealed partial class FirebaseManager
{
    /// <summary>The top five, ordered by score.</summary>
    public void HandlePlayerValue(object? sender, DatabaseEvent args)
    {
        argfTop5 = args;
    }

    /// <summary>The user's own player record.</summary>
    public void HandleMyPlayerChanged(object? sender, DatabaseEvent args)
    {
    }

    public void HandleOtherPlayerChildAddedValue(object? sender, DatabaseEvent args)
    {
    }

    public void HandleOtherPlayerChildChangedValue(object? sender, DatabaseEvent args)
    {
    }

    /// <summary>Reads one other player's record off the main thread and hands the new chips to the seat.</summary>
    public Task ProcessMoveCoinAsync(DataSnapshot snapshot) => Task.CompletedTask;

    /// <summary>At END: the chips go back to the winners.</summary>
    public void HandleSnapshotReturniCoin()
    {
    }
}
