using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Shown while the room is paused.</summary>
public sealed class DialogMaintenance : Behaviour
{
    public bool isOpen;

    public void OpenDialog()
    {
        Element.Show();
        isOpen = true;
    }

    public void CloseDialog()
    {
        Element.Hide();
        isOpen = false;
    }

    public bool IsOpen() => isOpen;
}
