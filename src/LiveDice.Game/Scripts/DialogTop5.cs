using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The top-five strip with its chips and blinking.</summary>
public sealed class DialogTop5 : Behaviour
{
    public void UpdateStatus(List<PlayerModel> players)
    {
    }

    public void ReturnChip(List<PlayerModel> players)
    {
    }

    public void StartBlinking()
    {
    }

    public void StopBlinking()
    {
    }

    public void ResetBlinkInterval()
    {
    }
}
