/*
 * Follows the game as one player over HTTP and keeps a model of what was seen. The constructor
 * subscribes to the room state and the players feed; each callback goes through Update, which
 * changes the model under _gate, extends Statuses and signals _changed. WaitUntilAsync checks its
 * condition again after each signal. Breaches of the feed's rules do not throw in the callback but
 * collect in Faults, which a test reads afterwards.
 */
using System.Text;
using System.Text.Json.Nodes;
using LiveDice.Connect.Http;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Http;

/// <summary>
/// One player as the game meets the backend: the room state and the players feed through the
/// database interface, joining and betting through the functions interface. Checks as it goes that
/// no child is added twice and no change is reported without a change.
/// </summary>
public sealed class GameSideClient : IAsyncDisposable
{
    private const string StatePath = "livestream/roomGame/state";
    private const string PlayersPath = "livestream/roomGameScore/players";

    /// <summary>
    /// Guards the model, which callbacks write while the test reads it.
    /// </summary>
    private readonly object _gate = new();
    private readonly SemaphoreSlim _changed = new(0);
    /// <summary>
    /// The last JSON seen for each player, against which the next event is checked.
    /// </summary>
    private readonly Dictionary<string, string> _players = new(StringComparer.Ordinal);
    private readonly HashSet<string> _chips = new(StringComparer.Ordinal);
    private readonly List<string> _faults = [];
    private string? _state;

    public GameSideClient(Uri server, string facebookId, long uid, string token, ReconnectPolicy policy, Microsoft.Extensions.Logging.ILogger? logger = null)
    {
        FacebookId = facebookId;
        Uid = uid;
        Connection = HttpBackendClient.ForServer(server, token, policy, logger);
        var db = Connection.Database;
        // Before the first event _state is a null reference; an empty value is stored as the text
        // "null". Neither adds a status.
        db.Subscribe(new DatabaseQuery(StatePath), DatabaseEventKind.Value, (_, e) => Update(() => _state = e.Snapshot?.GetRawJsonValue() ?? "null"));
        db.Subscribe(new DatabaseQuery(PlayersPath), DatabaseEventKind.ChildAdded, (_, e) => OnPlayer(e, added: true));
        db.Subscribe(new DatabaseQuery(PlayersPath), DatabaseEventKind.ChildChanged, (_, e) => OnPlayer(e, added: false));
        // Forgetting the player here means that a later ChildAdded for the same key is not a
        // fault.
        db.Subscribe(new DatabaseQuery(PlayersPath), DatabaseEventKind.ChildRemoved, (_, e) => Update(() => _players.Remove(e.Snapshot!.Key!)));
    }

    public string FacebookId { get; }
    public long Uid { get; }
    public HttpBackendClient Connection { get; }

    /// <summary>Every status the client saw, in order, as "status gameId".</summary>
    public List<string> Statuses { get; } = [];

    /// <summary>How many times each chip (player/key) was new to the client.</summary>
    public Dictionary<string, int> ChipReports { get; } = new(StringComparer.Ordinal);

    public string? State
    {
        get
        {
            lock (_gate) return _state;
        }
    }

    public IReadOnlyList<string> Faults
    {
        get
        {
            lock (_gate) return [.. _faults];
        }
    }

    public bool HasChip(string player, string gate, long value)
    {
        // An id is player/key/gate/value, so this matches both ends and ignores the chip's key.
        lock (_gate) return _chips.Any(c => c.StartsWith(player + "/", StringComparison.Ordinal) && c.EndsWith($"/{gate}/{value}", StringComparison.Ordinal));
    }

    private void OnPlayer(DatabaseEvent e, bool added)
    {
        if (e.DatabaseError is { } error)
        {
            Update(() => _faults.Add("error " + error.Message));
            return;
        }
        var key = e.Snapshot!.Key!;
        var json = e.Snapshot.GetRawJsonValue() ?? "null";
        Update(() =>
        {
            var known = _players.TryGetValue(key, out var before);
            if (added && known) _faults.Add("added twice: " + key);
            if (!added && !known) _faults.Add("changed before added: " + key);
            // A comparison of raw text, so it relies on equal values being written in the same
            // form.
            if (!added && before == json) _faults.Add("changed without a change: " + key);
            _players[key] = json;
            // A player without chips, or a "null" value, fails this pattern and is skipped.
            if (JsonNode.Parse(json)?["icoinToken"] is JsonObject chips)
            {
                foreach (var (chipKey, chip) in chips)
                {
                    // For example, chip "1" of fb-a on BIG with value 50 becomes "fb-a/1/BIG/50".
                    // An event carries the player's whole record, so the set filters out chips
                    // already seen.
                    var id = $"{key}/{chipKey}/{(string?)chip?["gate"]}/{(long?)chip?["icoinValue"]}";
                    if (_chips.Add(id)) ChipReports[id] = ChipReports.GetValueOrDefault(id) + 1;
                }
            }
        });
    }

    /// <summary>
    /// Every change to the model goes through here, so that the lock, the status list and the
    /// signal stay together.
    /// </summary>
    private void Update(Action change)
    {
        lock (_gate)
        {
            change();
            if (_state is not null && JsonNode.Parse(_state) is JsonObject s)
            {
                var line = $"{(string?)s["status"]} {(string?)s["gameId"]}";
                // Only a line that differs from the last is added, so player events and repeated
                // states leave the list as it is.
                if (Statuses.Count == 0 || Statuses[^1] != line) Statuses.Add(line);
            }
        }
        _changed.Release();
    }

    /// <summary>Waits (up to 10 s) until the condition holds on what the client has seen.</summary>
    public async Task WaitUntilAsync(Func<GameSideClient, bool> condition, string what)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Each update leaves a permit in the semaphore, so one that lands between the check and
        // the wait is not lost. Spare permits only cause another check.
        while (true)
        {
            lock (_gate)
            {
                // Runs while the lock is held, so the condition sees a steady model and may call
                // HasChip or State, as the lock is re-entrant. It must not block, or the callbacks
                // would stall.
                if (condition(this)) return;
            }
            try
            {
                await _changed.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                throw new Xunit.Sdk.XunitException($"{FacebookId} never saw {what}; its state is {State}");
            }
        }
    }

    /// <summary>
    /// Wraps the arguments as the functions expect them: JSON to UTF-8 to Base64 under
    /// "parameters". For example, {} becomes "e30=".
    /// </summary>
    public static object Envelope(string json) =>
        new Dictionary<string, object?> { ["parameters"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)) };

    /// <summary>
    /// The token travels inside the user data here, apart from the one the connection was opened
    /// with.
    /// </summary>
    public Task<object?> JoinAsync(string token) =>
        Connection.Functions.CallAsync("g1-JoinGame", Envelope(new JsonObject
        {
            ["user"] = new JsonObject { ["facebookId"] = FacebookId, ["firebaseToken"] = token, ["name"] = FacebookId, ["uid"] = Uid },
        }.ToJsonString()));

    public async Task<JsonNode> BetAsync(string gate, long chip, string gameId)
    {
        var answer = await Connection.Functions.CallAsync("g1-PlayerBetting", Envelope(new JsonObject
        {
            ["gate"] = gate,
            ["chipValue"] = chip,
            ["gameId"] = gameId,
        }.ToJsonString()));
        // The answer must be a string holding JSON; a map or null fails the test here.
        return JsonNode.Parse(Assert.IsType<string>(answer))!;
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
