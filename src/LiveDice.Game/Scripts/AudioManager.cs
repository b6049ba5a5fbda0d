using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Sounds and volume, asked of the host.</summary>
public sealed class AudioManager : Behaviour
{
    public const string VolumeKey = "musicVolume";

    public Slider? volumeSlider;

    public float volume;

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

    public void ChangeVolume()
    {
    }
}
