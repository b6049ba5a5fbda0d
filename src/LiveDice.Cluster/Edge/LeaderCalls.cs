using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Backend;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Functions;
using LiveDice.Cluster.Feed;

namespace LiveDice.Cluster.Edge;

/// <summary>
/// An edge's callable functions: each call is verified here (the dispatcher checks the token) and
/// passed to the leading engine for the same caller, with a short-lived token minted for them
/// (the caller's own token never leaves the edge). The leader's address comes from the broker and
/// is looked up again when the term changes or the leader cannot be reached. The edge also keeps
/// each player's last join: a new leader rebuilds the room from the ledger, which does not know who
/// is seated, so the edge seats its players again there, and the clients need not know the leader changed.
/// </summary>
public sealed class LeaderCalls : IDisposable
{
    public const string Unreachable = "The room's engine cannot be reached right now; try again in a moment.";

    private static readonly TimeSpan ForwardedTokenLifetime = TimeSpan.FromMinutes(1);

    private readonly IFeedBus _bus;
    private readonly TokenService _tokens;
    private readonly HttpClient _http;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, CallContext> _seated = new(StringComparer.Ordinal);
    private LeaderAddress? _leader;

    public LeaderCalls(IFeedBus bus, TokenService tokens, HttpMessageHandler? handler = null)
    {
        _bus = bus;
        _tokens = tokens;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>Registers every function the engine answers under its own name.</summary>
    public void RegisterOn(FunctionDispatcher dispatcher)
    {
        foreach (var field in typeof(FunctionNames).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)))
        {
            var name = (string)field.GetRawConstantValue()!;
            dispatcher.Register(name, (context, cancellation) => ForwardAsync(context, cancellation));
        }
    }

    /// <summary>Forgets the leader's address (its term is over); the next call looks it up.</summary>
    public void Forget() => Volatile.Write(ref _leader, null);

    /// <summary>How many players this edge has seated (and would seat again on a new leader).</summary>
    public int SeatedCount => _seated.Count;

    /// <summary>A new leader leads: forgets the old address and seats this edge's players there again.</summary>
    public async Task FollowNewLeaderAsync(Action<string> log, CancellationToken cancellation)
    {
        Forget();
        var seated = 0;
        foreach (var join in _seated.Values)
        {
            try
            {
                await SendAsync(join, cancellation).ConfigureAwait(false);
                seated++;
            }
            catch (CallableException e)
            {
                log($"A player could not be seated again on the new leader: {e.Status.WireName()} {e.Message}");
            }
        }
        if (seated > 0) log($"Seated {seated} players again on the new leader.");
    }

    private async Task<JsonNode?> ForwardAsync(CallContext context, CancellationToken cancellation)
    {
        var answer = await SendAsync(context, cancellation).ConfigureAwait(false);
        var who = context.Caller?.FacebookId;
        if (context.Name == FunctionNames.JoinGame && IsOk(answer))
        {
            if (JoinedId(context) is { } joined) _seated[joined] = context;
        }
        else if (context.Name == FunctionNames.ExitGame && who is not null)
        {
            _seated.TryRemove(who, out _);
        }
        else if (who is not null && IsNotSeated(answer) && _seated.TryGetValue(who, out var join))
        {
            // The leader changed under this player's feet: seat them again and try once more.
            await SendAsync(join, cancellation).ConfigureAwait(false);
            answer = await SendAsync(context, cancellation).ConfigureAwait(false);
        }
        return answer;
    }

    private static string? JoinedId(CallContext join)
    {
        try
        {
            return ParametersEnvelope.RequireString(ParametersEnvelope.RequireObject(ParametersEnvelope.Open(join.Data), "user"), "facebookId");
        }
        catch (CallableException)
        {
            return null;
        }
    }

    private static bool IsOk(JsonNode? answer) => Record(answer)?["status"]?.GetValue<string>() == GameAnswers.Ok;

    private static bool IsNotSeated(JsonNode? answer) => Record(answer)?["message"]?.GetValue<string>() == Backend.Rounds.BetMessages.NotSeated;

    /// <summary>The game's answer record inside a result (the result is its JSON text).</summary>
    private static JsonObject? Record(JsonNode? answer)
    {
        if (answer is not JsonValue value || !value.TryGetValue<string>(out var text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task<JsonNode?> SendAsync(CallContext context, CancellationToken cancellation)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var leader = Volatile.Read(ref _leader) ?? await LookUpAsync(cancellation).ConfigureAwait(false);
            if (leader is null) break;
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(leader.Address, context.Name));
            var body = new JsonObject { ["data"] = JsonNode.Parse(context.Data.GetRawText()) };
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            if (context.Caller is { } caller)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tokens.Mint(caller.FacebookId, caller.Uid, caller.Name, ForwardedTokenLifetime));
            }
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancellation.IsCancellationRequested))
            {
                // The leader may have just changed: look it up once more.
                Forget();
                continue;
            }
            using (response)
            {
                return Answer(await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false));
            }
        }
        throw new CallableException(CallableStatus.Unavailable, Unreachable);
    }

    private async Task<LeaderAddress?> LookUpAsync(CancellationToken cancellation)
    {
        var leader = LeaderAddress.Parse(await _bus.ReadLeaderAsync(cancellation).ConfigureAwait(false));
        Volatile.Write(ref _leader, leader);
        return leader;
    }

    /// <summary>The engine's answer: the result, or its error raised again with the same status and message.</summary>
    private static JsonNode? Answer(string text)
    {
        JsonNode? answer;
        try
        {
            answer = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            throw new CallableException(CallableStatus.Unavailable, Unreachable);
        }
        if (answer is JsonObject record)
        {
            if (record.TryGetPropertyValue("result", out var result)) return result?.DeepClone();
            if (record["error"] is JsonObject error)
            {
                var wire = error["status"]?.GetValue<string>();
                var status = Enum.GetValues<CallableStatus>().FirstOrDefault(s => s.WireName() == wire, CallableStatus.Internal);
                throw new CallableException(status, error["message"]?.GetValue<string>() ?? "");
            }
        }
        throw new CallableException(CallableStatus.Unavailable, Unreachable);
    }

    public void Dispose() => _http.Dispose();
}
