using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Shown while the room is paused.</summary>
public sealed class DialogMaintenance : Behaviour
{
    public bool isOpen;

    public void OpenDialog()
    {
    }

    public void CloseDialog()
    {
    }

    public bool IsOpen() => isOpen;
}
