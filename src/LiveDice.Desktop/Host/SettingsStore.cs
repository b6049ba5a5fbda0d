using System.Globalization;
using System.Text.Json;
using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Host;

/// <summary>
/// The game's settings ("musicVolume") in a small JSON file in the user's configuration folder
/// (~/.config/livedice/settings.json on Linux). Changes are kept in memory until <see cref="Save"/>,
/// which writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// A missing, empty or damaged file gives the defaults; the next save writes a good one.
/// </summary>
public sealed class SettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    private readonly object _gate = new();
    private readonly string _path;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <param name="path">The file; it need not exist yet.</param>
    /// <param name="warn">Told when an existing file cannot be read (the store then starts empty and leaves the file until the next save).</param>
    public SettingsStore(string path, Action<string>? warn = null)
    {
        _path = path;
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var property in doc.RootElement.EnumerateObject())
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetSingle(out float v) && float.IsFinite(v))
                    _values[property.Name] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            warn?.Invoke($"the settings in {path} cannot be read ({e.Message}); starting from the defaults");
        }
    }

    /// <summary>The store in the user's configuration folder.</summary>
    public static SettingsStore ForUser(Action<string>? warn = null)
    {
        string folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "livedice");
        return new SettingsStore(Path.Combine(folder, FileName), warn);
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out float v) ? v : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), "a setting must be a finite number");
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    public void Save()
    {
        string json;
        lock (_gate)
        {
            if (!_dirty)
                return;
            json = JsonSerializer.Serialize(_values.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value),
                new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        // A temporary file of its own per save, on disk before it replaces the old one: a reader (or the next
        // start after a crash) finds the old file or the new one, never half of either.
        string temp = _path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(json);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch
        {
            lock (_gate)
                _dirty = true;
            File.Delete(temp);
            throw;
        }
    }
}
