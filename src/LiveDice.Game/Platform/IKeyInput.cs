namespace LiveDice.Game.Platform;

/// <summary>Key presses of the current frame.</summary>
public interface IKeyInput
{
    /// <summary>True in the frame in which the key went down.</summary>
    bool WasPressedThisFrame(GameKey key);
}
