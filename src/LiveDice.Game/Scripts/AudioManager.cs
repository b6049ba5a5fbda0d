using System.Globalization;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Sounds and volume, asked of the host; the volume is kept in the settings store.</summary>
public sealed class AudioManager : Behaviour
{
    public const string VolumeKey = "musicVolume";

    public Slider? volumeSlider;

    /// <summary>The last volume read from the slider or the store; full volume until then.</summary>
    public float volume = 1f;

    /// <summary>Asks the host to play a named sound; nothing is asked while the view is closed.</summary>
    public static void PlaySound(string audio)
    {
        try
        {
            if (!string.IsNullOrEmpty(audio) && !FirebaseManager.gameStopped)
            {
                AndroidNativeBridge.CallMethod("playAudio", audio);
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in PlaySound method of AudioManager class: " + e.Message);
        }
    }

    /// <summary>Asks the host to stop its sounds, even while the view is closed.</summary>
    public static void StopAudio()
    {
        try
        {
            AndroidNativeBridge.CallMethod("stopAudio", null);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in Stop method of AudioManager class: " + e.Message);
        }
    }

    /// <summary>The volume slider moved: the settings icon follows it, and the volume is stored and sent.</summary>
    public void ChangeVolume()
    {
        try
        {
            Stage?.FindComponent<DialogGameSetting>()?.OnOffIconSound();
            SaveVolume();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ChangeVolume method of AudioManager class: " + e.Message);
        }
    }

    /// <summary>The volume as the host reads it: general format, at most seven significant digits.</summary>
    public static string VolumeText(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    protected override void OnStart()
    {
        try
        {
            LoadVolume();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in Start method of AudioManager class: " + e.Message);
        }
    }

    internal void LoadVolume()
    {
        try
        {
            var settings = GamePlatform.Current.Settings;
            if (settings.HasKey(VolumeKey))
            {
                volume = settings.GetFloat(VolumeKey);
            }
            else if (volumeSlider is not null)
            {
                volume = volumeSlider.Value;
            }

            // Showing the stored value is not a change by the user: nothing is stored again.
            volumeSlider?.SetWithoutNotify(volume);
            AndroidNativeBridge.CallMethod("setVolume", VolumeText(volume));
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in LoadVolume method of AudioManager class: " + e.Message);
        }
    }

    internal void SaveVolume()
    {
        try
        {
            var slider = volumeSlider ?? throw new InvalidOperationException("There is no volume slider.");
            volume = slider.Value;
            var settings = GamePlatform.Current.Settings;
            settings.SetFloat(VolumeKey, volume);
            settings.Save();
            AndroidNativeBridge.CallMethod("setVolume", VolumeText(volume));
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in SaveVolume method of AudioManager class: " + e.Message);
        }
    }
}
