/*
 * Sends broken calls, queries, tokens and bodies to a running server and expects a 4xx answer.
 * StartAsync registers a probe function that reads one string argument, and Envelope packs
 * arguments for it the way a call carries them. BadCalls and Sign produce input that is well
 * formed on the surface, and the slow body goes over a bare socket. Most tests end in
 * AssertNoFailureLine, which searches the log lines kept by the fixture.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Http;

namespace LiveDice.Backend.Tests.Http;

/// <summary>Input that is the client's fault is answered as such, with a message, and leaves no failure line in the log.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Stays an escape in the request, so the body is plain ASCII and valid JSON syntax. It fails
    /// only when turned into text, because d800 is half of a surrogate pair.
    /// </summary>
    private const string LoneSurrogate = "\"\\ud800\"";

    private static async Task<ServerFixture> StartAsync()
    {
        var f = await ServerFixture.StartAsync(new HttpServerSettings { SlowBodyGrace = TimeSpan.FromSeconds(1.5) });
        // Reads its arguments the way the room's functions do.
        f.Functions.Register("g1-Probe", c => JsonValue.Create(ParametersEnvelope.RequireString(ParametersEnvelope.Open(c.Data), "name")));
        return f;
    }

    private static string Envelope(string innerJson) => "{\"data\":{\"parameters\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(innerJson)) + "\"}}";

    /// <summary>
    /// The bad text sits in the outer envelope or in the base64 parameters, as a value or as a key.
    /// In the last row name is fine, yet a key the probe does not ask for must still fail the call.
    /// </summary>
    public static TheoryData<string, string> BadCalls() => new()
    {
        { "a lone surrogate as the envelope's text", "{\"data\":{\"parameters\":" + LoneSurrogate + "}}" },
        { "a lone surrogate in a key of the data", "{\"data\":{\"\\udfff\":1}}" },
        { "a lone surrogate inside the parameters", Envelope("{\"name\":" + LoneSurrogate + "}") },
        { "a lone surrogate in a key of the parameters", Envelope("{\"name\":\"ok\",\"\\ud800x\":1}") },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task A_call_with_text_that_is_not_unicode_is_invalid_argument(string what, string body)
    {
        await using var f = await StartAsync();
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await f.Client.PostAsync("g1-Probe", content);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, what);
        Assert.Equal("INVALID_ARGUMENT", (string?)answer["error"]!["status"]);
        Assert.Contains("Unicode", (string?)answer["error"]!["message"], StringComparison.Ordinal);
        AssertNoFailureLine(f);
    }

    [Theory]
    [InlineData("orderBy=%22%24key%22&startAt=%22%5Cud800%22")]
    [InlineData("orderBy=%22name%22&equalTo=%22a%5Cudc00%22")]
    [InlineData("orderBy=%22%5Cud800%22")]
    public async Task A_query_bound_that_is_not_unicode_is_a_bad_request(string query)
    {
        await using var f = await StartAsync();
        using var response = await f.Client.GetAsync("livestream/roomGame/state.json?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotNull((string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        AssertNoFailureLine(f);
    }

    [Fact]
    public async Task A_correctly_signed_token_with_claims_of_the_wrong_type_is_unauthenticated()
    {
        await using var f = await StartAsync();
        // One claim is text where a number belongs: uid in the first, exp in the second. The
        // signature uses the server's own secret and exp lies far ahead, so the type is the one
        // thing wrong.
        foreach (var claims in new[] { "{\"sub\":\"fb-alice\",\"uid\":\"101\",\"exp\":99999999999}", "{\"sub\":\"fb-alice\",\"uid\":101,\"exp\":\"99999999999\"}" })
        {
            var token = Sign(f.Secret, claims);
            using var read = new HttpRequestMessage(HttpMethod.Get, "livestream/roomGame/state.json");
            read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var readAnswer = await f.Client.SendAsync(read);
            Assert.Equal(HttpStatusCode.Unauthorized, readAnswer.StatusCode);

            using var call = new HttpRequestMessage(HttpMethod.Post, "g1-Probe") { Content = new StringContent(Envelope("{\"name\":\"x\"}"), Encoding.UTF8, "application/json") };
            call.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var callAnswer = await f.Client.SendAsync(call);
            Assert.Equal(HttpStatusCode.Unauthorized, callAnswer.StatusCode);
        }
        AssertNoFailureLine(f);
    }

    /// <summary>
    /// Token parts are base64url without padding. An added = is another spelling of the same
    /// signature, and it must not pass.
    /// </summary>
    [Fact]
    public async Task A_token_spelled_with_padding_is_refused()
    {
        await using var f = await StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "velto/users/fb-alice.json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.AliceToken + "=");
        using var response = await f.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_body_sent_a_byte_a_second_is_answered_408()
    {
        await using var f = await StartAsync();
        // A bare socket lets the test set the pace. The headers promise 46 bytes, which at one a
        // second outlast the 20-second limit on reading, so the test passes only if the server
        // gives up on the body first.
        using var socket = new TcpClient();
        await socket.ConnectAsync(f.Server.BaseAddress.Host, f.Server.BaseAddress.Port);
        var stream = socket.GetStream();
        var body = Encoding.ASCII.GetBytes(Envelope("{\"name\":\"slow\"}"));
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /g1-Probe HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));
        using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Reading starts before the body is sent, as the answer is expected while bytes are still
        // missing.
        var answer = ReadAnswerAsync(stream, reading.Token);
        foreach (var b in body)
        {
            if (answer.IsCompleted) break;
            try
            {
                await stream.WriteAsync(new[] { b }, reading.Token);
            }
            catch (IOException)
            {
                // The server may close the connection once it has answered; the reply is still
                // taken from the read task.
                break;
            }
            await Task.WhenAny(answer, Task.Delay(1000, reading.Token));
        }
        var text = await answer;
        Assert.StartsWith("HTTP/1.1 408", text, StringComparison.Ordinal);
        Assert.Contains("too slowly", text, StringComparison.Ordinal);
        AssertNoFailureLine(f);
    }

    /// <summary>
    /// Stops at the first closing brace, since a connection kept open would give no end of stream.
    /// The text may therefore lack the end of the body.
    /// </summary>
    private static async Task<string> ReadAnswerAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        int read;
        while ((read = await stream.ReadAsync(buffer, ct)) > 0)
        {
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            if (text.ToString().Contains("}", StringComparison.Ordinal)) break;
        }
        return text.ToString();
    }

    /// <summary>
    /// Builds an HS256 token by hand, so that claims can have types a normal mint would not give
    /// them. The HMAC covers header and claims with the dot between them.
    /// </summary>
    private static string Sign(byte[] secret, string claims)
    {
        static string Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var input = Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." + Url(Encoding.UTF8.GetBytes(claims));
        return input + "." + Url(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(input)));
    }

    private static void AssertNoFailureLine(ServerFixture f)
    {
        // Error counts only at the start of a line and in that spelling, failed anywhere and in
        // any case.
        Assert.DoesNotContain(f.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("failed", StringComparison.OrdinalIgnoreCase));
    }
}
