using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The panel with the last round's result.</summary>
public sealed class ResultTableController : Behaviour
{
    public void UpdateResult(HistoryModel history)
    {
    }

    public void HideResult()
    {
    }
}
