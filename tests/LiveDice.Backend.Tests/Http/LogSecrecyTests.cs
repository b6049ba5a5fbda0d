/*
 * Sends real tokens to a server in many places, such as query parameters, paths, headers, a stream
 * address and an unparsable request line, then searches the captured log for them. A separate
 * theory checks the name test that decides which parameters look like credentials. The log is read
 * only after the server has stopped, and it must also show that requests were logged, since an
 * empty log would hold no token either.
 */
using System.Net.Http.Headers;
using System.Text;

namespace LiveDice.Backend.Tests.Http;

public sealed class LogSecrecyTests
{
    /// <summary>
    /// Names are judged after repeated decoding: %2561uth becomes %61uth and then auth. Letter case
    /// does not matter, and ordinary query parameters must not be taken for credentials.
    /// </summary>
    [Theory]
    [InlineData("auth", true)]
    [InlineData("auth%20", true)]
    [InlineData("auth%00", true)]
    [InlineData("%2561uth", true)]
    [InlineData("ACCESS_TOKEN", true)]
    [InlineData("api-key", true)]
    [InlineData("orderBy", false)]
    [InlineData("limitToLast", false)]
    [InlineData("startAt", false)]
    public void Parameter_names_that_resemble_a_credential_are_known_after_decoding(string name, bool credential)
    {
        Assert.Equal(credential, LiveDice.Backend.Http.LogRedaction.LooksLikeCredential(name));
    }

    [Fact]
    public async Task No_log_line_holds_a_token_whichever_way_it_was_sent()
    {
        await using var f = await ServerFixture.StartAsync();
        f.Functions.Register("echo", c => System.Text.Json.Nodes.JsonValue.Create(c.Caller?.Name));
        var client = f.Client;

        await client.GetAsync("livestream/roomGame/state.json?auth=" + f.AliceToken);
        await client.GetAsync("livestream/roomGame/state.json?orderBy=%22a%22&access_token=" + f.BobToken);
        await client.GetAsync("velto/users/fb-bob.json?AUTH=" + f.AliceToken);
        await client.GetAsync("livestream/roomGame/state.json?auth=" + f.AliceToken + "x");
        // Names spelled slightly wrong, and a token under a name that says nothing, or in the path.
        foreach (var name in new[] { "auth%20", "auth%00", "%2561uth", "%252561uth", "Auth_", "x-access-token", "q" })
            await client.GetAsync($"livestream/roomGame/state.json?{name}={f.BobToken}");
        await client.GetAsync("livestream/roomGame/state.json?q=" + Uri.EscapeDataString(Uri.EscapeDataString(f.AliceToken)));
        await client.GetAsync("livestream/" + f.AliceToken + ".json");
        // With its dots replaced, the token no longer matches the whole-token search below; the
        // search for its last 20 characters still covers it.
        await client.GetAsync(f.BobToken.Replace('.', '-'));
        using (var request = new HttpRequestMessage(HttpMethod.Post, "echo") { Content = new StringContent("{\"data\":null}", Encoding.UTF8, "application/json") })
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.AliceToken);
            await client.SendAsync(request);
        }
        using (var request = new HttpRequestMessage(HttpMethod.Post, "_operator/pause"))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.Server.OperatorToken);
            await client.SendAsync(request);
        }
        await using (var stream = await SseReader.OpenAsync(client, "livestream/roomGame/state.json?auth=" + f.AliceToken))
        {
            // Waits for one event, so the stream has really been served before it is closed.
            await stream.NextAsync();
        }
        // A request the server cannot even parse, whose request line holds a token.
        using (var raw = new System.Net.Sockets.TcpClient())
        {
            await raw.ConnectAsync(f.Server.BaseAddress.Host, f.Server.BaseAddress.Port);
            // Written to a raw socket because the version HTTP/9.9 has to reach the server as it
            // stands.
            var bytes = Encoding.ASCII.GetBytes($"GET /a.json?auth={f.BobToken} HTTP/9.9\r\nHost: x\r\n\r\n");
            await raw.GetStream().WriteAsync(bytes);
            var answer = new byte[256];
            // What the answer says is not checked; reading it gives the server time to handle the
            // request before the socket closes.
            _ = await raw.GetStream().ReadAsync(answer);
        }
        // Stopping first lets lines written as requests end get into the log; Lines is a copy
        // taken at the moment of the call.
        await f.Server.StopAsync();

        var lines = f.Logs.Lines;
        Assert.Contains(lines, l => l.Contains("/livestream/roomGame/state.json", StringComparison.Ordinal));
        // Proves the parameter was logged with its value masked, not that the line was merely
        // missing.
        Assert.Contains(lines, l => l.Contains("auth=[hidden]", StringComparison.Ordinal));
        foreach (var secret in new[] { f.AliceToken, f.BobToken, f.Server.OperatorToken })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
            // Nor a recognisable part of one (the signature).
            Assert.DoesNotContain(lines, l => l.Contains(secret[^20..], StringComparison.Ordinal));
        }
    }
}
