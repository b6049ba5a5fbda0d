using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Sounds and volume, asked of the host.</summary>
public sealed class AudioManager : Behaviour
{
    public const string VolumeKey = "musicVolume";

    public Slider? volumeSlider;

    public float volume;

    public static void PlaySound(string audio)
    {
    }

    public static void StopAudio()
    {
    }

    public void ChangeVolume()
    {
    }
}
