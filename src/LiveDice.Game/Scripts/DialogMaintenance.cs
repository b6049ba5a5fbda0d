using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The maintenance notice, shown while the room is paused.</summary>
public sealed class DialogMaintenance : Behaviour
{
    private bool isOpen;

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
