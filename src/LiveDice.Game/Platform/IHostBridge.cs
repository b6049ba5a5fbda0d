namespace LiveDice.Game.Platform;

/// <summary>The host application's bridge class: it hands out the bridge object, or nothing when the host has none.</summary>
public interface IHostBridge
{
    IHostBridgeObject? GetInstance();
}
