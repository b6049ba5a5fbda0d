namespace LiveDice.Desktop.Host;

/// <summary>
/// The nine sounds of the game, synthesised: short, soft-edged and in one family (bright bells and
/// clinks over a little noise), as mono samples in [-1, 1].
/// </summary>
public static class SoundShapes
{
    public const int SampleRate = 44100;

    public static readonly IReadOnlyList<string> Names =
    [
        "sound_click_button", "sound_collect_icoin", "sound_countdown", "sound_countdownting", "sound_fall_icoin",
        "sound_shake_dice", "sound_show_result", "sound_start_betting", "sound_top3",
    ];

    public static float[] Make(string name) => name switch
    {
        "sound_click_button" => Mix(0.06f, Tone(1800, 0, 0.05f, 0.5f, 60), Noise(0, 0.012f, 0.25f, 1)),
        "sound_collect_icoin" => Mix(0.5f, Bell(1568, 0, 0.3f, 0.45f), Bell(2093, 0.08f, 0.35f, 0.4f), Bell(2637, 0.16f, 0.3f, 0.35f)),
        "sound_countdown" => Mix(0.16f, Tone(880, 0, 0.14f, 0.45f, 25)),
        "sound_countdownting" => Mix(0.9f, Bell(1320, 0, 0.85f, 0.55f), Bell(1980, 0, 0.6f, 0.2f)),
        "sound_fall_icoin" => Mix(0.18f, Noise(0, 0.03f, 0.35f, 2), Bell(2600, 0.005f, 0.15f, 0.35f), Bell(3900, 0.01f, 0.1f, 0.15f)),
        "sound_shake_dice" => Rattle(1.2f),
        "sound_show_result" => Mix(0.9f, Bell(523, 0, 0.6f, 0.35f), Bell(659, 0.12f, 0.6f, 0.35f), Bell(784, 0.24f, 0.6f, 0.35f), Bell(1047, 0.36f, 0.5f, 0.4f)),
        "sound_start_betting" => Mix(0.5f, Bell(784, 0, 0.3f, 0.4f), Bell(1175, 0.14f, 0.35f, 0.45f)),
        "sound_top3" => Mix(1.3f, Bell(659, 0, 0.5f, 0.3f), Bell(784, 0.15f, 0.5f, 0.3f), Bell(988, 0.3f, 0.5f, 0.3f), Bell(1319, 0.45f, 0.8f, 0.4f), Bell(1568, 0.45f, 0.8f, 0.2f)),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    private delegate float Voice(float t);

    private static float[] Mix(float seconds, params Voice[] voices)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float s = 0;
            foreach (var v in voices)
                s += v(t);
            // A soft limiter keeps stacked voices under full scale; the last 5 ms fade to silence (no click).
            float fade = Math.Clamp((seconds - t) / 0.005f, 0, 1);
            samples[i] = MathF.Tanh(s) * fade;
        }
        return samples;
    }

    /// <summary>A sine with a quick attack and an exponential decay.</summary>
    private static Voice Tone(float hz, float start, float length, float level, float decay) => t =>
    {
        float u = t - start;
        if (u < 0 || u > length)
            return 0;
        return level * MathF.Min(1, u / 0.002f) * MathF.Exp(-decay * u) * MathF.Sin(MathF.Tau * hz * u);
    };

    /// <summary>A bell: a tone with two inharmonic partials that die faster.</summary>
    private static Voice Bell(float hz, float start, float length, float level) => t =>
    {
        float u = t - start;
        if (u < 0 || u > length)
            return 0;
        float attack = MathF.Min(1, u / 0.003f);
        float decay = 5f / length;
        return level * attack * (MathF.Exp(-decay * u) * MathF.Sin(MathF.Tau * hz * u)
                                 + 0.35f * MathF.Exp(-2.5f * decay * u) * MathF.Sin(MathF.Tau * hz * 2.76f * u)
                                 + 0.15f * MathF.Exp(-4f * decay * u) * MathF.Sin(MathF.Tau * hz * 5.4f * u));
    };

    /// <summary>A short burst of noise; the same seed gives the same burst.</summary>
    private static Voice Noise(float start, float length, float level, int seed)
    {
        var random = new Random(seed);
        var table = Enumerable.Range(0, (int)(length * SampleRate) + 2).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray();
        return t =>
        {
            float u = t - start;
            if (u < 0 || u > length)
                return 0;
            return level * (1 - u / length) * table[Math.Min(table.Length - 1, (int)(u * SampleRate))];
        };
    }

    /// <summary>Dice rattling in a cup: clicks of noise at an uneven pace, loud and soft.</summary>
    private static float[] Rattle(float seconds)
    {
        var random = new Random(9);
        var hits = new List<Voice>();
        for (float t = 0; t < seconds - 0.05f; t += 0.035f + (float)random.NextDouble() * 0.05f)
        {
            float level = 0.25f + (float)random.NextDouble() * 0.35f;
            hits.Add(Noise(t, 0.018f, level, random.Next()));
            hits.Add(Tone(1400 + random.Next(900), t, 0.03f, level * 0.4f, 120));
        }
        return Mix(seconds, [.. hits]);
    }
}
