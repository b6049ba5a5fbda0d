using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>A loading panel that can be shown and hidden.</summary>
public sealed class DialogLoadingGame : Behaviour
{
    public Image? fillImage;

    public float animationDuration;

    public StyledLabel? textProgress;

    private bool isOpen;

    public bool IsOpen() => isOpen;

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

    /// <summary>Accepts a progress value; the panel shows no progress of its own.</summary>
    public void UpdateProgressValue(float targetValue)
    {
    }
}
