namespace LiveDice.Game.Platform;

/// <summary>A small persistent key-value store ("musicVolume").</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}
