using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>Key presses the test makes; a press counts until <see cref="ClearFrame"/> (call it after each frame).</summary>
public sealed class FakeKeys : IKeyInput
{
    private readonly HashSet<GameKey> pressed = [];

    public void Press(GameKey key) => pressed.Add(key);

    public void ClearFrame() => pressed.Clear();

    public bool WasPressedThisFrame(GameKey key) => pressed.Contains(key);
}
