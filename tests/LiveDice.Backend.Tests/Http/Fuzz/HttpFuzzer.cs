using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace LiveDice.Backend.Tests.Http.Fuzz;

/// <summary>
/// Random and mutated requests for the server's HTTP surface, from one seed: callable calls with
/// envelopes, parameters, bodies and tokens that are random, mutated from the game's own or broken
/// on purpose; reads and streams of the tree with odd paths and query parameters; and methods the
/// server refuses. <see cref="RunAsync"/> sends them through real sockets and reports every answer
/// that is a server failure (5xx) or that does not come in time, while another client keeps reading.
/// Shared by the bounded test and the long bench run.
/// </summary>
public sealed class HttpFuzzer
{
    private static readonly string[] Functions =
        ["g1-JoinGame", "g1-PlayerBetting", "g1-GetCurrentTime", "g1-ReceiveRewarded", "g1-ExitGame", "v5-SetLogCat", "g1-Nothing"];

    private static readonly string[] Paths =
    [
        "livestream/roomGame/state", "livestream/roomGameScore/players", "livestream/roomGameScore/history",
        "livestream/roomGameTopScore", "livestream/roomGameGate/BIG", "livestream/roomGamePlayersHistory/fb-fuzz-0",
        "velto/users/fb-fuzz-0", "velto/logcat/1000/properties/sendLogcat", "", "livestream", "a/b/c/d",
    ];

    private static readonly string[] Texts =
    [
        "", "BIG", "SMALL", "TRIPLE", "fb-fuzz-0", "Người chơi", "😀👨‍👩‍👧", "\\ud800", "\\udfff\\ud800", "a\\u0000b", "../..", "$key", "$value",
        "totalIcoin", "a/b", "a.b", "#", "[", "]", "%00", "\\n\\r\\t", new string('x', 2000), "null", "1e999",
    ];

    private static readonly string[] Numbers =
        ["0", "-0", "1", "-1", "10", "50", "200", "500", "3.5", "1e999", "-1e999", "9223372036854775808", "-9223372036854775809", "1e-400", "2147483648", "0.0000001"];

    private readonly Random _random;
    private readonly IReadOnlyList<string> _tokens;
    private readonly string _gameId;

    public HttpFuzzer(int seed, IReadOnlyList<string> tokens, string gameId)
    {
        _random = new Random(seed);
        _tokens = tokens;
        _gameId = gameId;
    }

    /// <summary>One request, and whether its answer is a stream whose first event must come.</summary>
    public (HttpRequestMessage Request, bool Stream) Next()
    {
        return _random.Next(10) switch
        {
            < 5 => (Call(), false),
            < 9 => Read(),
            _ => (Refused(), false),
        };
    }

    private HttpRequestMessage Call()
    {
        var name = Pick(Functions);
        var request = new HttpRequestMessage(_random.Next(20) == 0 ? HttpMethod.Put : HttpMethod.Post, "/" + (_random.Next(30) == 0 ? Uri.EscapeDataString(Mutate(name)) : name));
        var body = _random.Next(6) switch
        {
            0 => "{\"data\":" + Json(4) + "}",
            1 => Mutate("{\"data\":{\"parameters\":\"" + Base64(Inner(name)) + "\"}}"),
            2 => Json(3),
            3 => RandomText(_random.Next(0, 200)),
            _ => "{\"data\":{\"parameters\":\"" + Base64(_random.Next(3) == 0 ? Mutate(Inner(name)) : MutateStructure(Inner(name))) + "\"}}",
        };
        var type = _random.Next(12) switch
        {
            0 => "text/plain",
            1 => "application/json; charset=latin1",
            2 => "multipart/form-data; boundary=x",
            _ => "application/json",
        };
        request.Content = new StringContent(body, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.TryParse(type, out var parsed) ? parsed : null;
        Authorize(request);
        return request;
    }

    private (HttpRequestMessage, bool) Read()
    {
        var path = Pick(Paths);
        if (_random.Next(4) == 0) path = string.Join('/', new[] { path, Uri.EscapeDataString(Unescaped(Pick(Texts))) }.Where(p => p.Length > 0));
        var query = new List<string>();
        if (_random.Next(3) > 0) query.Add("orderBy=" + Uri.EscapeDataString(_random.Next(3) == 0 ? Json(1) : "\"" + Pick(["totalIcoin", "$key", "$value", "name", "a/b", "$priority", "\\ud800"]) + "\""));
        foreach (var name in new[] { "limitToFirst", "limitToLast", "startAt", "endAt", "equalTo" })
        {
            if (_random.Next(4) != 0) continue;
            var value = name.StartsWith("limit", StringComparison.Ordinal) ? Pick(Numbers) : _random.Next(2) == 0 ? Json(1) : Mutate(Json(0));
            query.Add(name + "=" + Uri.EscapeDataString(value));
        }
        if (_random.Next(8) == 0) query.Add(Pick(["auth", "access_token", "auth%20", "%2561uth"]) + "=" + Uri.EscapeDataString(Token()));
        if (_random.Next(10) == 0) query.Add(Uri.EscapeDataString(RandomText(5)) + "=" + Uri.EscapeDataString(RandomText(8)));
        var uri = "/" + path + ".json" + (query.Count == 0 ? "" : "?" + string.Join('&', query));
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        var stream = _random.Next(3) == 0;
        if (stream) request.Headers.Accept.ParseAdd("text/event-stream");
        Authorize(request);
        return (request, stream);
    }

    private HttpRequestMessage Refused()
    {
        var method = Pick(new[] { HttpMethod.Put, HttpMethod.Patch, HttpMethod.Delete, HttpMethod.Options, HttpMethod.Head, new HttpMethod("PROPFIND") });
        var request = new HttpRequestMessage(method, "/" + Pick(Paths) + ".json") { Content = new StringContent(Json(2), Encoding.UTF8, "application/json") };
        if (_random.Next(4) == 0) request.Headers.Add("X-HTTP-Method-Override", "PUT");
        Authorize(request);
        return request;
    }

    private void Authorize(HttpRequestMessage request)
    {
        if (_random.Next(5) == 0) return;
        request.Headers.TryAddWithoutValidation("Authorization", (_random.Next(10) == 0 ? Pick(["Basic ", "bearer ", "Bearer  ", ""]) : "Bearer ") + Token());
    }

    private string Token()
    {
        var token = Pick(_tokens);
        return _random.Next(4) switch
        {
            0 => Mutate(token),
            1 => token + Pick(["=", "==", " ", "\t", ".", "A"]),
            _ => token,
        };
    }

    /// <summary>The inner record the game sends to a function, with its own values.</summary>
    private string Inner(string function) => function switch
    {
        "g1-JoinGame" => "{\"user\":{\"facebookId\":\"fb-fuzz-0\",\"uid\":1000,\"name\":\"Fuzz\",\"profileImageLink\":\"https://example.com/a.png\",\"totalIcoin\":5}}",
        "g1-PlayerBetting" => $"{{\"gate\":\"{Pick(["BIG", "SMALL", "TRIPLE"])}\",\"chipValue\":{Pick(["10", "50", "200", "500"])},\"gameId\":\"{_gameId}\"}}",
        "g1-ReceiveRewarded" => "{\"facebookId\":\"fb-fuzz-0\"}",
        "v5-SetLogCat" => "{\"logcatLine\":{\"message\":\"hello\",\"level\":\"Info\"},\"lastUID\":1000}",
        _ => "{}",
    };

    /// <summary>A random JSON text, as a client might send it: odd numbers, escapes, deep nesting now and then.</summary>
    private string Json(int depth)
    {
        var roll = _random.Next(depth <= 0 ? 5 : 8);
        switch (roll)
        {
            case 0:
                return Pick(["null", "true", "false"]);
            case 1:
            case 2:
                return Pick(Numbers);
            case 3:
            case 4:
                return "\"" + Pick(Texts) + "\"";
            case 5:
                return "[" + string.Join(',', Enumerable.Range(0, _random.Next(0, 4)).Select(_ => Json(depth - 1))) + "]";
            case 6 when _random.Next(10) == 0:
                return new string('[', 40) + new string(']', 40);
            default:
                return "{" + string.Join(',', Enumerable.Range(0, _random.Next(0, 5)).Select(_ => "\"" + Pick(Texts) + "\":" + Json(depth - 1))) + "}";
        }
    }

    /// <summary>A few character edits of a text: deletions, insertions, a doubled span.</summary>
    private string Mutate(string text)
    {
        var builder = new StringBuilder(text);
        for (var edits = _random.Next(1, 4); edits > 0; edits--)
        {
            var at = builder.Length == 0 ? 0 : _random.Next(builder.Length);
            switch (_random.Next(3))
            {
                case 0 when builder.Length > 0:
                    builder.Remove(at, 1);
                    break;
                case 1:
                    builder.Insert(at, Pick(["{", "}", "[", "]", "\"", ":", ",", "\\", "\\u", "0", "-", "e", "é", "\u0000", "😀"]));
                    break;
                default:
                    var length = Math.Min(builder.Length - at, _random.Next(1, 12));
                    builder.Insert(at, builder.ToString(at, length));
                    break;
            }
        }
        return builder.ToString();
    }

    /// <summary>One member of a record (or of the record inside it) removed, added, or replaced by a random value.</summary>
    private string MutateStructure(string json)
    {
        const string Placeholder = "\"@@fuzz@@\"";
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        var target = root.Select(p => p.Value).OfType<System.Text.Json.Nodes.JsonObject>().FirstOrDefault() is { } inner && _random.Next(2) == 0 ? inner : root;
        var keys = target.Select(p => p.Key).ToList();
        var roll = _random.Next(4);
        if (keys.Count == 0 || roll == 0) target["extra" + _random.Next(3)] = "@@fuzz@@";
        else if (roll == 1) target.Remove(keys[_random.Next(keys.Count)]);
        else target[keys[_random.Next(keys.Count)]] = "@@fuzz@@";
        // The random value goes in as text, so that it may hold escapes (a lone surrogate) a JSON writer refuses.
        return root.ToJsonString().Replace(Placeholder, Json(2), StringComparison.Ordinal);
    }

    private string RandomText(int length)
    {
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++) builder.Append((char)_random.Next(1, 0x2FFF));
        return builder.ToString();
    }

    private static string Unescaped(string text) => text.Replace("\\ud800", "\ud800", StringComparison.Ordinal).Replace("\\udfff", "\udfff", StringComparison.Ordinal);

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    /// <summary>
    /// Sends <paramref name="count"/> requests, <paramref name="parallel"/> at a time, while a
    /// watcher reads the room's state every 50 ms with a valid token. Every 5xx answer, every
    /// request or first stream event slower than <paramref name="limit"/>, and every watcher read
    /// that fails or takes longer than the limit is a failure. The watcher has a client (and
    /// connections) of its own, as another player would.
    /// </summary>
    public static async Task<FuzzReport> RunAsync(HttpClient client, HttpClient watcherClient, HttpFuzzer fuzzer, string watcherToken, int count, int parallel, TimeSpan limit)
    {
        var failures = new List<string>();
        var statuses = new Dictionary<int, int>();
        var next = 0;
        using var stop = new CancellationTokenSource();
        var watcher = WatchAsync(watcherClient, watcherToken, limit, failures, stop.Token);
        var workers = Enumerable.Range(0, parallel).Select(_ => Task.Run(async () =>
        {
            while (true)
            {
                (HttpRequestMessage Request, bool Stream) item;
                lock (fuzzer)
                {
                    if (next++ >= count) return;
                    item = fuzzer.Next();
                }
                var status = await SendAsync(client, item.Request, item.Stream, limit, failures).ConfigureAwait(false);
                lock (statuses) statuses[status] = statuses.GetValueOrDefault(status) + 1;
            }
        })).ToList();
        await Task.WhenAll(workers).ConfigureAwait(false);
        await stop.CancelAsync().ConfigureAwait(false);
        var watched = await watcher.ConfigureAwait(false);
        lock (failures) return new FuzzReport(count, statuses, [.. failures], watched);
    }

    private static async Task<int> SendAsync(HttpClient client, HttpRequestMessage request, bool stream, TimeSpan limit, List<string> failures)
    {
        var what = $"{request.Method} {request.RequestUri}";
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false))
            {
                var status = (int)response.StatusCode;
                if (status >= 500) Fail(failures, $"{status} for {what}: {await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false)}");
                else if (stream && response.Content.Headers.ContentType?.MediaType == "text/event-stream")
                {
                    await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                    var first = System.Net.ServerSentEvents.SseParser.Create(body).EnumerateAsync(timeout.Token).GetAsyncEnumerator(timeout.Token);
                    if (!await first.MoveNextAsync().ConfigureAwait(false)) Fail(failures, $"a stream that ended before its first event: {what}");
                    await first.DisposeAsync().ConfigureAwait(false);
                }
                else await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
                return status;
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail(failures, $"no answer within {limit.TotalSeconds:0} s: {what}");
            return 0;
        }
        catch (Exception e) when (e is NotSupportedException or UriFormatException or InvalidOperationException or FormatException)
        {
            // A request the client itself will not send (a header it cannot write): not the server's doing.
            return -1000;
        }
        catch (HttpRequestException e)
        {
            // The server may close a connection on a request it cannot parse; that is an answer, not a failure.
            return -(int)(e.HttpRequestError);
        }
    }

    private static async Task<(int Reads, double WorstMs)> WatchAsync(HttpClient client, string token, TimeSpan limit, List<string> failures, CancellationToken stop)
    {
        var reads = 0;
        var worst = 0.0;
        while (!stop.IsCancellationRequested)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "livestream/roomGame/state.json");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var timeout = new CancellationTokenSource(limit);
                using var response = await client.SendAsync(request, timeout.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) Fail(failures, $"the watcher's read answered {(int)response.StatusCode}");
            }
            catch (OperationCanceledException)
            {
                Fail(failures, "the watcher's read got no answer in time");
            }
            reads++;
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            try
            {
                await Task.Delay(50, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return (reads, worst);
    }

    private static void Fail(List<string> failures, string failure)
    {
        lock (failures) failures.Add(failure.Length > 400 ? failure[..400] : failure);
    }
}

/// <summary>What a fuzzing run saw: answers by status (negative: the connection was closed), failures, and the watcher's reads.</summary>
public sealed record FuzzReport(int Sent, IReadOnlyDictionary<int, int> ByStatus, IReadOnlyList<string> Failures, (int Reads, double WorstMs) Watcher)
{
    public override string ToString() =>
        $"{Sent} requests; answers {string.Join(", ", ByStatus.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}"))}; " +
        $"watcher {Watcher.Reads} reads, worst {Watcher.WorstMs.ToString("0.0", CultureInfo.InvariantCulture)} ms; {Failures.Count} failures";
}
