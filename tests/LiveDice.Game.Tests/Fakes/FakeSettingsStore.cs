/*
 * Holds settings in a dictionary that SetFloat changes at once, and copies them to a separate
 * snapshot on Save, so a test can tell a set value from a flushed one.
 */
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>A settings store in memory; <see cref="Saved"/> is what the last Save flushed.</summary>
public sealed class FakeSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, float> Values => values;

    public IReadOnlyDictionary<string, float> Saved { get; private set; } = new Dictionary<string, float>();

    public int SaveCalls { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value) => values[key] = value;

    public void Save()
    {
        SaveCalls++;
        // Copied so later writes don't show: set 0.5, Save, set 0.8 leaves 0.5 here and 0.8 in
        // Values.
        Saved = new Dictionary<string, float>(values);
    }
}
