using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Shows a round avatar picture.</summary>
public sealed class RoundedRawImage : Behaviour
{
    public void SetTexture(Picture texture)
    {
    }
}
