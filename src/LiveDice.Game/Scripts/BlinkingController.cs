using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The winning gate's blinking highlights.</summary>
public sealed class BlinkingController : Behaviour
{
    public void StartBlinking(float big, float small, float triple)
    {
    }

    public void StopBlinking()
    {
    }
}
