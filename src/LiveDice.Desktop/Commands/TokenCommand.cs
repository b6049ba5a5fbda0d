using System.Security.Cryptography;
using LiveDice.Backend;
using LiveDice.Backend.Auth;

namespace LiveDice.Desktop.Commands;

/// <summary>
/// `livedice token --name NAME`: mints a new player's sign-in token for the server whose data folder
/// it shares (the same --data / LIVEDICE_DATA, or LIVEDICE_TOKEN_SECRET). The token alone goes to
/// standard output, so it can be captured; who it names goes to standard error.
/// </summary>
public sealed class TokenCommand
{
    public int Run(string name, string? dataFolder = null) => Run(name, dataFolder, Console.Out, Console.Error);

    public int Run(string name, string? dataFolder, TextWriter output, TextWriter errors)
    {
        name = name.Trim();
        if (name.Length is 0 or > 64)
        {
            errors.WriteLine("livedice token: --name must be 1 to 64 characters.");
            return 2;
        }
        var folder = ServerData.Folder(dataFolder);
        byte[] secret;
        try
        {
            secret = SigningSecret.Resolve(Environment.GetEnvironmentVariable(SigningSecret.EnvironmentVariable), folder);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException)
        {
            errors.WriteLine("livedice token: " + e.Message);
            return 1;
        }
        var facebookId = "user-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        long uid = RandomNumberGenerator.GetInt32(1_000_000, 9_000_000);
        var lifetime = new BackendOptions().TokenLifetime;
        var token = new TokenService(secret, TimeProvider.System).Mint(facebookId, uid, name, lifetime);
        output.WriteLine(token);
        errors.WriteLine($"Token for {name} (id {facebookId}, uid {uid}), valid {lifetime.TotalDays:0} days on servers using {folder}.");
        return 0;
    }
}
