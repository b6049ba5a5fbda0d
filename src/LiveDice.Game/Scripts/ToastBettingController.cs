using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The start / betting / stop toast above the table.</summary>
public sealed class ToastBettingController : Behaviour
{
    public bool isOpen;

    public Label? title;

    public void ShowToast()
    {
    }

    public void HideToast()
    {
    }
}
