using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The room's last rounds.</summary>
public sealed class DialogRoomHistory : Behaviour
{
    public bool isOpen;

    public void OpenDialog(List<HistoryModel> histories)
    {
    }

    public void CloseDialog()
    {
    }
}
