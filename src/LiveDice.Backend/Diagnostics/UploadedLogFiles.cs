using System.Text;
using LiveDice.Backend.Http;

namespace LiveDice.Backend.Diagnostics;

/// <summary>
/// The diagnostic lines users upload while their log switch is on, one file per user in the data
/// folder ("logs/user-UID.log"), each rotated when it grows past its size (the older ones kept as
/// .1, .2, ...), readable by this account only. Anything in a line that looks like a token is
/// hidden before it is written.
/// </summary>
public sealed class UploadedLogFiles
{
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _kept;
    private readonly object _gate = new();

    public UploadedLogFiles(string dataFolder, long maxBytes = 1024 * 1024, int kept = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _folder = Path.Combine(dataFolder, "logs");
        _maxBytes = maxBytes;
        _kept = kept;
    }

    public string PathOf(long uid) => Path.Combine(_folder, $"user-{uid.ToString(System.Globalization.CultureInfo.InvariantCulture)}.log");

    public void Write(long uid, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var text = LogRedaction.HideTokens(line).Replace('\r', ' ').Replace('\n', ' ') + "\n";
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (_gate)
        {
            Directory.CreateDirectory(_folder);
            var path = PathOf(uid);
            var info = new FileInfo(path);
            if (info.Exists && info.Length + bytes.Length > _maxBytes) Rotate(path);
            using var file = new FileStream(path, OwnerOnlyFile.Options(FileMode.Append, FileShare.Read));
            file.Write(bytes);
        }
    }

    private void Rotate(string path)
    {
        File.Delete($"{path}.{_kept}");
        for (var i = _kept - 1; i >= 1; i--)
        {
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        }
        File.Move(path, path + ".1");
    }
}
