using System.Security.Cryptography;
using System.Text;
using LiveDice.Backend.Diagnostics;

namespace LiveDice.Backend.Auth;

/// <summary>
/// Where the token secret comes from: the environment variable <see cref="EnvironmentVariable"/>
/// (its UTF-8 bytes, at least 32), else the file <see cref="FileName"/> in the data folder, which is
/// made from a cryptographic random source on first start and readable by its owner only.
/// No secret is built in, and the secret is never logged.
/// </summary>
public static class SigningSecret
{
    public const string EnvironmentVariable = "LIVEDICE_TOKEN_SECRET";
    public const string FileName = "token-secret.key";

    public static byte[] Resolve(string? environmentValue, string? dataFolder)
    {
        if (!string.IsNullOrEmpty(environmentValue))
        {
            var bytes = Encoding.UTF8.GetBytes(environmentValue);
            if (bytes.Length < 32) throw new InvalidOperationException($"{EnvironmentVariable} must be at least 32 bytes long.");
            return bytes;
        }
        if (dataFolder is null) return RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var stored = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (stored.Length < 32) throw new InvalidOperationException($"The token secret in {path} is too short.");
            return stored;
        }
        var secret = RandomNumberGenerator.GetBytes(32);
        using (var stream = new FileStream(path, OwnerOnlyFile.Options(FileMode.CreateNew, FileShare.Read)))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(secret));
        }
        return secret;
    }
}
