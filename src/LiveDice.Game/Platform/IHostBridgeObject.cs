namespace LiveDice.Game.Platform;

/// <summary>The host's bridge object: methods called by name ("OpenWallet", "playAudio"...); results are not returned.</summary>
public interface IHostBridgeObject
{
    /// <param name="methodName">The host method's name, as it stands.</param>
    /// <param name="arguments">Its text arguments: none, or one (which may be null).</param>
    void Call(string methodName, params string?[] arguments);
}
