using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Connect.Http;

namespace LiveDice.Desktop.Composition;

/// <summary>
/// `livedice play --server URL --token TOKEN`: the game joins a running backend over HTTP. The user
/// record handed to the game is built from the token's own claims (who it names) and the balance the
/// server holds; it carries the token, so it is never logged.
/// </summary>
public sealed class RemoteBackend : IBackendPlug
{
    private RemoteBackend(Uri server, HttpBackendClient connection, string userJson)
    {
        Server = server;
        Connection = connection;
        UserJson = userJson;
    }

    public Uri Server { get; }

    /// <summary>The game's database, functions and backend start-up, over HTTP + SSE.</summary>
    public HttpBackendClient Connection { get; }

    /// <summary>The player's record for ReceiveParameter.</summary>
    public string UserJson { get; }

    public GameBackend Services => new(Connection.Database, Connection.Functions, Connection.Backend);

    public string Description => Server.GetLeftPart(UriPartial.Authority);

    /// <summary>Why --server and --token cannot be used, or null when they can.</summary>
    public static string? Problem(string server, string? token)
    {
        if (string.IsNullOrEmpty(token)) return "--server needs --token (mint one on the server's machine with: livedice token --name NAME).";
        if (!Uri.TryCreate(server, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return $"--server needs an http or https address (got \"{server}\").";
        try
        {
            Claims(token);
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
        return null;
    }

    /// <summary>Connects to a server; throws <see cref="ArgumentException"/> for an unusable address or token.</summary>
    public static RemoteBackend Connect(string server, string token, TextWriter errors)
    {
        if (!Uri.TryCreate(server.EndsWith('/') ? server : server + "/", UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--server needs an http or https address (got \"{server}\").");
        var (facebookId, uid, name) = Claims(token);
        var balance = ReadBalance(address, facebookId, token, errors);
        var avatar = new Uri(address, "avatars/" + Uri.EscapeDataString(facebookId) + ".png").AbsoluteUri;
        var user = HostUserJson.Write(facebookId, name, avatar, uid, token, balance);
        return new RemoteBackend(address, HttpBackendClient.ForServer(address, token), user);
    }

    /// <summary>Who a token names, read from its middle part (the server checks the signature).</summary>
    internal static (string FacebookId, long Uid, string Name) Claims(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) throw new ArgumentException("--token is not a LiveDice token (mint one with: livedice token --name NAME).");
        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload += (payload.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
            using var claims = JsonDocument.Parse(Convert.FromBase64String(payload));
            var root = claims.RootElement;
            return (root.GetProperty("sub").GetString()!, root.GetProperty("uid").GetInt64(),
                root.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } given ? given : "Người chơi");
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ArgumentException("--token is not a LiveDice token (mint one with: livedice token --name NAME).");
        }
    }

    /// <summary>The balance the server holds, or null when it has none for the user yet or cannot be asked.</summary>
    private static long? ReadBalance(Uri server, string facebookId, string token, TextWriter errors)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, $"velto/users/{Uri.EscapeDataString(facebookId)}/totalIcoin.json"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = http.Send(request);
            if ((int)response.StatusCode == 401)
            {
                errors.WriteLine($"livedice: {server.GetLeftPart(UriPartial.Authority)} does not accept this token (was it minted for this server's data folder?).");
                return null;
            }
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            return JsonNode.Parse(reader.ReadToEnd()) is JsonValue value && value.TryGetValue<long>(out var balance) ? balance : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // The game follows the balance from the database once connected.
            errors.WriteLine($"livedice: cannot reach {server.GetLeftPart(UriPartial.Authority)} yet ({e.Message}); the game keeps trying.");
            return null;
        }
    }

    public void Attach(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
    }

    public void Dispose() => Connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
