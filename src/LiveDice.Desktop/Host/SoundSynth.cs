using System.Globalization;
using Raylib_cs;

namespace LiveDice.Desktop.Host;

/// <summary>
/// Plays the game's nine named sounds, synthesised at start. Without an audio device it stays silent:
/// every call still works and does nothing.
/// </summary>
public sealed unsafe class SoundSynth : IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private bool _device;

    public SoundSynth(Action<string> warn)
    {
        _warn = warn;
    }

    /// <summary>True when an audio device is open and the sounds are loaded.</summary>
    public bool Audible => _device;

    /// <summary>Opens the audio device and loads the sounds; needs no window.</summary>
    public void Open()
    {
        // Where Linux plainly has no sound, asking the audio library only fills the terminal with its complaints.
        if (OperatingSystem.IsLinux() && !LinuxHasSound())
        {
            _warn("no audio device: the game plays without sound");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _warn("no audio device: the game plays without sound");
            return;
        }
        _device = true;
        foreach (string name in SoundShapes.Names)
            _sounds[name] = Load(SoundShapes.Make(name));
    }

    private static bool LinuxHasSound()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Plays a sound by name; an unknown name is reported once and ignored.</summary>
    public void Play(string? name)
    {
        if (name is null)
            return;
        if (!SoundShapes.Names.Contains(name))
        {
            _warn($"no sound named '{name}'");
            return;
        }
        if (_device && _sounds.TryGetValue(name, out var sound))
            Raylib.PlaySound(sound);
    }

    public void StopAll()
    {
        foreach (var sound in _sounds.Values)
            Raylib.StopSound(sound);
    }

    /// <summary>The volume from 0 to 1, as the game's text ("0.75"); a text that is not a number is reported and ignored.</summary>
    public void SetVolume(string? text)
    {
        // The game writes the volume with the current culture's decimal separator ("0,5" in Vietnamese).
        if (!(float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out float volume)
              || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out volume)) || !float.IsFinite(volume))
        {
            _warn($"not a volume: '{text}'");
            return;
        }
        if (_device)
            Raylib.SetMasterVolume(Math.Clamp(volume, 0, 1));
    }

    private static Sound Load(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)(Math.Clamp(samples[i], -1, 1) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundShapes.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var sound in _sounds.Values)
            Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (_device)
            Raylib.CloseAudioDevice();
        _device = false;
    }
}
