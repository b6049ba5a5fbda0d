using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The user's own last rounds.</summary>
public sealed class DialogGameHistory : Behaviour
{
    public bool isOpen;

    public void ClearOldData()
    {
    }

    public void OpenDialog(List<GameHistoryModel> histories)
    {
    }

    public void CloseDialog()
    {
    }
}
