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

    /// <summary>The volume an unmute gives when nothing was remembered (the slider was dragged to 0, or the game started muted).</summary>
    public const float DefaultVolume = 1f;

    public void OpenDialog()
    {
        try
        {
            Element.Show();
            // The stored volume may have been put on the slider without a change event: the icon follows it here.
            OnOffIconSound();
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    public void CloseDialog() => DialogContract.Guard("Error closing dialog: ", () =>
    {
        Element.Hide();
        isOpen = false;
    });

    /// <summary>Mutes, or brings the volume back from the last mute.</summary>
    public void SoundOnOff()
    {
        try
        {
            var icon = ImageSound ?? throw new InvalidOperationException("There is no sound icon.");
            var slider = soundSlider ?? throw new InvalidOperationException("There is no volume slider.");
            if (icon.SpriteId == imageSoundOn)
            {
                icon.SpriteId = imageSoundOff;
                soundSliderValue = slider.Value;
                slider.Value = 0f;
            }
            else
            {
                icon.SpriteId = imageSoundOn;
                // Unmuting to nothing would leave the game silent: with no volume remembered it comes back at full.
                slider.Value = soundSliderValue > 0f ? soundSliderValue : DefaultVolume;
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error toggling sound: " + e);
        }
    }

    /// <summary>Matches the sound icon to the slider.</summary>
    public void OnOffIconSound()
    {
        try
        {
            var icon = ImageSound ?? throw new InvalidOperationException("There is no sound icon.");
            var slider = soundSlider ?? throw new InvalidOperationException("There is no volume slider.");
            icon.SpriteId = slider.Value != 0f ? imageSoundOn : imageSoundOff;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error toggling sound: " + e);
        }
    }

    /// <summary>Whether the sound is on, as the icon shows it (the on/off switch follows it).</summary>
    public bool IsSoundOn() => ImageSound is { } icon && icon.SpriteId == imageSoundOn;

    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "Error closing dialog on click outside: ");
}
