using System.Globalization;
using System.Text;
using LiveDice.Backend.Diagnostics;

namespace LiveDice.Backend.Http;

/// <summary>
/// Where a generated operator token is kept for the person running the server: the file
/// <see cref="FileName"/> in the data folder, readable and writable by its owner only, replaced on
/// every start. Standard output of a server ends up in service logs, so the token is never printed.
/// </summary>
public static class OperatorTokenFile
{
    public const string FileName = "operator-token";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// Writes <paramref name="token"/> (and nothing else) to the file and returns its path. The file is
    /// made under a name of its own with the owner-only mode from the start, then renamed over the old
    /// one, so a reader finds the last token or the new one, never a part, and nobody else ever could
    /// read it. A link planted at the path is refused, not followed.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be written, or the path is a link.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static string Write(string dataFolder, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(token);
        Directory.CreateDirectory(dataFolder);
        var path = PathIn(dataFolder);
        if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a symbolic link");
        var temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".tmp";
        // CreateNew never opens through a link; the rename replaces whatever is at the path without following it.
        try
        {
            using (var file = new FileStream(temp, OwnerOnlyFile.Options(FileMode.CreateNew)))
            {
                file.Write(Encoding.UTF8.GetBytes(token));
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
        return path;
    }
}
