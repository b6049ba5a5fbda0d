namespace LiveDice.Game.Platform;

/// <summary>The handle of one subscription.</summary>
public interface IDatabaseSubscription
{
    /// <summary>Stops the events of this subscription. Removing twice does nothing.</summary>
    void Remove();
}
