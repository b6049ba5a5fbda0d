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
/// is looked up again when the term changes or the leader cannot be reached.
/// </summary>
public sealed class LeaderCalls : IDisposable
{
    public const string Unreachable = "The room's engine cannot be reached right now; try again in a moment.";

    private static readonly TimeSpan ForwardedTokenLifetime = TimeSpan.FromMinutes(1);

    private readonly IFeedBus _bus;
    private readonly TokenService _tokens;
    private readonly HttpClient _http;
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

    private async Task<JsonNode?> ForwardAsync(CallContext context, CancellationToken cancellation)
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
