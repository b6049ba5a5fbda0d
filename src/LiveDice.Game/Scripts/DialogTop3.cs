using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The podium of the round and the user's line.</summary>
public sealed class DialogTop3 : Behaviour
{
    public bool isOpen;

    public void OpenDialog(RoomStateModel roomState, GameHistoryModel myHistory, string? myAvatar)
    {
    }

    public void CloseDialog()
    {
    }
}
