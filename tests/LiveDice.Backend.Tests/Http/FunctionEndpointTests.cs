/*
 * Posts calls to the function endpoint over HTTP and checks the JSON envelope that comes back: a
 * result with the caller's identity, or an error object whose status name matches the HTTP code.
 * WithFunctionsAsync starts a server with functions that echo, refuse and crash, and PostAsync
 * sends one request and returns its code and parsed body. Each test starts its own server, so
 * functions registered and clock changes made in one do not reach another.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LiveDice.Backend.Functions;

namespace LiveDice.Backend.Tests.Http;

public sealed class FunctionEndpointTests
{
    private static async Task<ServerFixture> WithFunctionsAsync()
    {
        var f = await ServerFixture.StartAsync();
        // Returns what the function itself was given, so a test can read the caller and the data
        // back from the reply. A call without a token gives a null caller.
        f.Functions.Register("g1-Echo", c => new JsonObject { ["caller"] = c.Caller?.FacebookId, ["data"] = JsonNode.Parse(c.Data.GetRawText()) });
        f.Functions.Register("g1-Refuse", _ => throw new CallableException(CallableStatus.FailedPrecondition, "Hết giờ cược"));
        // The message holds the word "secret" so that a test can look for it in the reply.
        f.Functions.Register("g1-Crash", _ => throw new InvalidOperationException("secret internals at /srv/db"));
        return f;
    }

    private static async Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(HttpClient client, string name, string body, string? token = null, string contentType = "application/json", HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Post, name);
        // HttpMethod compares by value, so new HttpMethod("GET") also matches and goes out without
        // a body. A null method differs from Get and is sent as a POST with content.
        if (method != HttpMethod.Get) request.Content = new StringContent(body, Encoding.UTF8, contentType);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        // Parsing throws on an empty or non-JSON reply and AsObject on an array or a plain value,
        // so error replies too must be JSON objects.
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    [Fact]
    public async Task A_call_answers_its_result_and_knows_its_caller()
    {
        await using var f = await WithFunctionsAsync();
        var (status, body) = await PostAsync(f.Client, "g1-Echo", """{"data":{"parameters":"eyJ9"}}""", f.AliceToken);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["result"], body.Select(p => p.Key));
        Assert.Equal(ServerFixture.Alice, (string?)body["result"]!["caller"]);
        Assert.Equal("eyJ9", (string?)body["result"]!["data"]!["parameters"]);

        (status, body) = await PostAsync(f.Client, "g1-Echo", """{"data":null}""");
        // No token was sent: an anonymous call still reaches the function, and only the caller is
        // null.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Null(body["result"]!["caller"]);
    }

    /// <summary>
    /// A deliberate CallableException keeps its own message, while any other exception is answered
    /// with a general one. The null for g1-Missing leaves its wording unchecked.
    /// </summary>
    [Theory]
    [InlineData("g1-Refuse", 400, "FAILED_PRECONDITION", "Hết giờ cược")]
    [InlineData("g1-Crash", 500, "INTERNAL", "Internal error.")]
    [InlineData("g1-Missing", 404, "NOT_FOUND", null)]
    public async Task A_failure_is_an_error_object_with_its_status_and_http_code(string name, int code, string status, string? message)
    {
        await using var f = await WithFunctionsAsync();
        var (http, body) = await PostAsync(f.Client, name, """{"data":{}}""", f.AliceToken);
        Assert.Equal(code, (int)http);
        Assert.Equal(status, (string?)body["error"]!["status"]);
        if (message is not null) Assert.Equal(message, (string?)body["error"]!["message"]);
        Assert.DoesNotContain("secret", body.ToJsonString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: a wrong content type, no data member, an extra member beside data, an array as
    /// root, JSON cut short, and a GET. The token is valid, so the request's form is what gets
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":1}", "text/plain", "POST")]
    [InlineData("{}", "application/json", "POST")]
    [InlineData("{\"data\":1,\"extra\":2}", "application/json", "POST")]
    [InlineData("[1]", "application/json", "POST")]
    [InlineData("{\"data\":", "application/json", "POST")]
    [InlineData("", "application/json", "GET")]
    public async Task A_malformed_request_is_400_invalid_argument(string body, string contentType, string method)
    {
        await using var f = await WithFunctionsAsync();
        var (http, answer) = await PostAsync(f.Client, "g1-Echo", body, f.AliceToken, contentType, new HttpMethod(method));
        Assert.Equal(HttpStatusCode.BadRequest, http);
        Assert.Equal("INVALID_ARGUMENT", (string?)answer["error"]!["status"]);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused()
    {
        await using var f = await WithFunctionsAsync();
        // The envelope is well formed and adds 11 characters, 100,011 in all, so size is the only
        // reason left to refuse it.
        var big = "{\"data\":\"" + new string('x', 100_000) + "\"}";
        var (http, answer) = await PostAsync(f.Client, "g1-Echo", big, f.AliceToken);
        Assert.Equal(HttpStatusCode.BadRequest, http);
        Assert.Equal("INVALID_ARGUMENT", (string?)answer["error"]!["status"]);
    }

    [Fact]
    public async Task A_forged_or_expired_token_is_401_unauthenticated_before_the_function_runs()
    {
        await using var f = await WithFunctionsAsync();
        var ran = 0;
        f.Functions.Register("g1-Count", _ => { Interlocked.Increment(ref ran); return null; });
        // Swaps the last four characters, choosing BBBB when the token already ends in AAAA, so
        // the result is sure to differ from the real token.
        var forged = f.AliceToken[..^4] + (f.AliceToken.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA");
        var expiring = f.Tokens.Mint(ServerFixture.Alice, 101, "Alice", TimeSpan.FromMinutes(1));
        // Two minutes on, the token minted for one minute is past its end, without any real
        // waiting.
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        foreach (var token in new[] { forged, expiring, "garbage" })
        {
            var (http, answer) = await PostAsync(f.Client, "g1-Count", """{"data":null}""", token);
            Assert.Equal(HttpStatusCode.Unauthorized, http);
            Assert.Equal("UNAUTHENTICATED", (string?)answer["error"]!["status"]);
        }
        // The status alone would not show whether the function had run before the refusal; the
        // counter does.
        Assert.Equal(0, ran);
    }
}
