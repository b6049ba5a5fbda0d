using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The betting countdown on the backend's clock.</summary>
public sealed class ClockTimeController : Behaviour
{
    public void ShowClock(long startTime)
    {
    }

    public void HideClock()
    {
    }
}
