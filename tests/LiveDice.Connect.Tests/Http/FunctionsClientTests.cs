/*
 * Pins down how HttpFunctionsClient builds its requests and how it turns answers into results or a
 * FunctionsException with a status. All but the last test put a CannedHandler below the
 * HttpClient, so no network is used; the last one calls a real closed port.
 */
using System.Net;
using System.Text.Json.Nodes;
using LiveDice.Connect.Http;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Http;

public sealed class FunctionsClientTests
{
    /// <summary>
    /// HttpClient's own timeout is switched off, so only the limit given to HttpFunctionsClient can
    /// end a call.
    /// </summary>
    private static HttpFunctionsClient Client(CannedHandler handler, TimeSpan? timeout = null) =>
        new(new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }, new Uri("http://backend.test/fn"),
            (_, _) => ValueTask.FromResult<string?>("user-token"), timeout);

    [Fact]
    public async Task A_call_posts_only_the_data_with_the_token_in_the_header_and_returns_the_result()
    {
        // The result is itself a string holding JSON. It must come back as that string, not parsed
        // into a map.
        var handler = new CannedHandler().ThenStatus(HttpStatusCode.OK, """{"result":"{\"status\":\"OK\",\"currentTime\":5}"}""");
        var data = new Dictionary<string, object?> { ["parameters"] = "eyJ9", ["n"] = 3L };
        var result = await Client(handler).CallAsync("g1-PlayerBetting", data);
        Assert.Equal("{\"status\":\"OK\",\"currentTime\":5}", result);
        var request = handler.Requests.Single();
        Assert.Equal("http://backend.test/fn/g1-PlayerBetting", request.Uri.AbsoluteUri);
        Assert.Equal("Bearer user-token", request.Authorization);
        Assert.StartsWith("application/json", request.ContentType);
        // Compared as parsed trees, so spacing and the order of keys do not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"data":{"parameters":"eyJ9","n":3}}"""), JsonNode.Parse(request.Body!)));
    }

    /// <summary>
    /// A null status means success, and a body may carry "data" in place of "result". A known error
    /// status wins even over HTTP 200, while an unknown one such as MADE_UP becomes INTERNAL.
    /// Without a usable error object the HTTP code decides: 503 gives UNAVAILABLE, 401 gives
    /// UNAUTHENTICATED, 502 gives INTERNAL. A 200 with neither a result nor an error is INTERNAL
    /// too.
    /// </summary>
    [Theory]
    [InlineData(200, """{"data":{"a":[1,2.5,true,null]}}""", null)]
    [InlineData(200, """{"result":null}""", null)]
    [InlineData(400, """{"error":{"status":"FAILED_PRECONDITION","message":"Hết giờ"}}""", "FAILED_PRECONDITION")]
    [InlineData(200, """{"error":{"status":"NOT_FOUND","message":"x"}}""", "NOT_FOUND")]
    [InlineData(500, """{"error":{"status":"MADE_UP","message":"x"}}""", "INTERNAL")]
    [InlineData(500, """{"error":"plain text"}""", "INTERNAL")]
    [InlineData(200, """{"other":1}""", "INTERNAL")]
    [InlineData(502, "<html>bad gateway</html>", "INTERNAL")]
    [InlineData(503, "not json", "UNAVAILABLE")]
    [InlineData(401, """{}""", "UNAUTHENTICATED")]
    public async Task An_answer_with_an_error_is_a_failure_whatever_its_http_status(int code, string body, string? status)
    {
        var handler = new CannedHandler().ThenStatus((HttpStatusCode)code, body);
        var call = Client(handler).CallAsync("g1-JoinGame", null);
        if (status is null)
        {
            await call;
            return;
        }
        var failure = await Assert.ThrowsAsync<FunctionsException>(() => call);
        Assert.Equal(status, failure.Status);
    }

    [Fact]
    public async Task Plain_answers_come_back_as_longs_doubles_maps_and_lists_in_order()
    {
        // The keys are deliberately not in alphabetical order, so a sorted map would fail. The
        // whole number must arrive as a long and 2.5 as a double.
        var handler = new CannedHandler().ThenStatus(HttpStatusCode.OK, """{"result":{"z":1,"a":[2.5,"t",false]}}""");
        var result = (IDictionary<string, object?>)(await Client(handler).CallAsync("f", null))!;
        Assert.Equal(["z", "a"], result.Keys);
        Assert.Equal(1L, result["z"]);
        Assert.Equal(new object?[] { 2.5, "t", false }, (IList<object?>)result["a"]!);
    }

    [Fact]
    public async Task A_call_that_gets_no_answer_times_out_as_a_failure()
    {
        // With no answers queued the handler hangs, so the 50 ms limit is what ends the call.
        var handler = new CannedHandler();
        var failure = await Assert.ThrowsAsync<FunctionsException>(() => Client(handler, TimeSpan.FromMilliseconds(50)).CallAsync("g1-GetCurrentTime", null));
        Assert.Equal("DEADLINE_EXCEEDED", failure.Status);
        // Checks the limit that applies when none is passed, without waiting for it.
        Assert.Equal(TimeSpan.FromSeconds(70), HttpFunctionsClient.DefaultTimeout);
    }

    [Fact]
    public async Task An_unreachable_backend_is_a_failure()
    {
        using var http = new HttpClient();
        // A port nobody listens on: taken and released at once.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. Once the listener stops, a connection to that
        // port is refused.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var client = new HttpFunctionsClient(http, new Uri($"http://127.0.0.1:{port}/"), (_, _) => ValueTask.FromResult<string?>(null));
        var failure = await Assert.ThrowsAsync<FunctionsException>(() => client.CallAsync("g1-JoinGame", null));
        Assert.Equal("UNAVAILABLE", failure.Status);
    }
}
