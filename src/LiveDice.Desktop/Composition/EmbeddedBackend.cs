using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Connect.Http;
using LiveDice.Desktop.Host;

namespace LiveDice.Desktop.Composition;

/// <summary>
/// The default of `livedice play`: the room backend in this process, with its bots, its ledger in the
/// user's data folder, and its HTTP server on loopback (it serves the avatars, and lets a second
/// window join with --server). It creates the local player on the first start and reloads them
/// afterwards, and mints their token.
/// <para>
/// What the host hands to the game: <see cref="Connection"/> gives the platform's database,
/// functions and backend start-up; <see cref="UserJson"/> is the argument of ReceiveParameter.
/// </para>
/// Settings (environment): LIVEDICE_DATA (data folder), LIVEDICE_BOTS, LIVEDICE_DAY_OFFSET_HOURS,
/// LIVEDICE_TOKEN_SECRET, and LIVEDICE_PLAYER_NAME (the local player's name, else "Người chơi").
/// </summary>
public sealed class EmbeddedBackend : IBackendPlug, IIcoinShop
{
    public const string PlayerNameVariable = "LIVEDICE_PLAYER_NAME";
    public const string DefaultPlayerName = "Người chơi";
    private const string LocalUserFile = "local-user.json";

    private readonly IDisposable _ticker;
    private readonly RealtimeHttpServer _server;
    private readonly string _token;
    private readonly string _facebookId;

    /// <summary>The highest balance the wallet sells up to: well inside the game's 32-bit balance.</summary>
    public const long MaxBalance = 100_000_000;

    private EmbeddedBackend(RoomBackend room, RealtimeHttpServer server, string facebookId, long uid, string name, string avatar)
    {
        Room = room;
        _server = server;
        _facebookId = facebookId;
        _token = room.MintToken(facebookId, uid, name);
        // The game reaches even its own embedded room over the wire, as it would a remote one.
        Connection = HttpBackendClient.ForServer(server.BaseAddress, _token);
        var balance = room.Ledger.FindUser(facebookId)?.Balance ?? room.Options.StartingBalance;
        // The user record as the host hands it over; the backend keeps the real balance and takes the token from it.
        UserJson = HostUserJson.Write(facebookId, name, avatar, uid, _token, balance);
        _ticker = room.StartTicking();
    }

    public RoomBackend Room { get; }

    public HttpBackendClient Connection { get; }

    /// <summary>The local player's record for ReceiveParameter; it holds the sign-in token, so it is never logged.</summary>
    public string UserJson { get; }

    /// <summary>Where other windows can join this room.</summary>
    public Uri ServerAddress => _server.BaseAddress;

    public GameBackend Services => new(Connection.Database, Connection.Functions, Connection.Backend);

    public string Description => "embedded " + _server.BaseAddress;

    /// <summary>Starts the backend, its ticker and its server.</summary>
    public static EmbeddedBackend Start(TextWriter errors)
    {
        var dataFolder = EnvironmentSetting.Read("LIVEDICE_DATA")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "livedice");
        // The port is taken once; the room, whose avatar links hold the address, is made after.
        var server = new RealtimeHttpServer(new HttpServerSettings { Address = "http://127.0.0.1:0" });
        RoomBackend room;
        try
        {
            server.StartAsync().GetAwaiter().GetResult();
            var options = BackendOptions.FromEnvironment(new BackendOptions { DataFolder = dataFolder, PublicBaseUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority) });
            room = RoomBackend.Create(options);
        }
        catch
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        room.Diagnostic += line => errors.WriteLine("livedice backend: " + line);
        server.Serve(room);
        var baseUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        var (facebookId, uid) = LocalPlayer(dataFolder);
        var name = EnvironmentSetting.Read(PlayerNameVariable)?.Trim() ?? DefaultPlayerName;
        return new EmbeddedBackend(room, server, facebookId, uid, name, $"{baseUrl}/avatars/{facebookId}.png");
    }

    public IReadOnlyList<long> Packs { get; } = [10_000, 50_000, 200_000];

    /// <summary>Only the packs on offer are sold; the ledger credits them and the balance path follows.</summary>
    public long? Buy(long amount) => Packs.Contains(amount) ? Room.Engine.Purchase(_facebookId, amount, MaxBalance) : null;

    public void Attach(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
    }

    public void Dispose()
    {
        Connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _ticker.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Room.Dispose();
    }

    /// <summary>The local player's identity, made on the first start and kept in the data folder.</summary>
    private static (string FacebookId, long Uid) LocalPlayer(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LocalUserFile);
        if (File.Exists(path))
        {
            var stored = JsonNode.Parse(File.ReadAllText(path))!;
            return (stored["facebookId"]!.GetValue<string>(), stored["uid"]!.GetValue<long>());
        }
        var facebookId = "local-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        long uid = RandomNumberGenerator.GetInt32(100_000, 900_000);
        File.WriteAllText(path, new JsonObject { ["facebookId"] = facebookId, ["uid"] = uid }.ToJsonString());
        return (facebookId, uid);
    }
}
