using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The settings page: volume slider and the sound icon.</summary>
public sealed class DialogGameSetting : Behaviour
{
    private bool isOpen;

    public string? imageSoundOn;

    public string? imageSoundOff;

    public Image? ImageSound;

    /// <summary>The volume slider; the audio manager reads the same one.</summary>
    public Slider? soundSlider;

    public float soundSliderValue;

    public bool IsOpen() => isOpen;

    public void OpenDialog()
    {
        try
        {
            Element.Show();
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    public void CloseDialog()
    {
        try
        {
            Element.Hide();
            isOpen = false;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error closing dialog: " + e);
        }
    }

    /// <summary>Mutes, or brings the volume back from the last mute.</summary>
    public void SoundOnOff()
    {
    }

    /// <summary>Matches the sound icon to the slider.</summary>
    public void OnOffIconSound()
    {
    }

    public void CloseDialogOnClickOutside()
    {
        try
        {
            if (DialogPointer.IsOutside(Element))
            {
                CloseDialog();
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error closing dialog on click outside: " + e);
        }
    }
}
