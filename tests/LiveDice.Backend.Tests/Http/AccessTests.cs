/*
 * Checks who may read what over HTTP and that writes are refused. A test starts a server through
 * ServerFixture, puts values straight into f.Tree, past the HTTP rules, and asks for them with
 * GetAsync or a hand-made request. A refused read is a 401 with a JSON error, or a cancel event
 * when a stream was asked for. Json, Alice, Bob and StartAsync come in through the static using.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using static LiveDice.Backend.Tests.Http.ServerFixture;

namespace LiveDice.Backend.Tests.Http;

/// <summary>Plain reads, refused writes, tokens and the per-user read rule.</summary>
public sealed class AccessTests
{
    /// <summary>
    /// With a null token no Authorization header is sent at all. The body must be JSON whatever the
    /// status, since Parse throws on anything else; the JSON text null comes back as a null node.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(HttpClient client, string relative, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, relative);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonNode.Parse(text));
    }

    [Fact]
    public async Task Plain_reads_answer_the_value_null_when_absent_and_a_query_window_in_order()
    {
        await using var f = await StartAsync();
        f.Tree.Set("livestream/roomGame/state", Json("""{"status":"BETTING"}"""));
        f.Tree.Set("livestream/roomGameTopScore", Json("""{"a":{"totalIcoin":5},"b":{"totalIcoin":9},"c":{"totalIcoin":7}}"""));

        var (status, body) = await GetAsync(f.Client, "livestream/roomGame/state.json", f.AliceToken);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("BETTING", (string?)body!["status"]);

        (status, body) = await GetAsync(f.Client, "livestream/roomGame/nothing.json", f.AliceToken);
        Assert.Equal(HttpStatusCode.OK, status);
        // Means the server wrote the text null; an empty body would have thrown in GetAsync.
        Assert.Null(body);

        (status, body) = await GetAsync(f.Client, "livestream/roomGameTopScore.json?orderBy=%22totalIcoin%22&limitToLast=2", f.AliceToken);
        Assert.Equal(HttpStatusCode.OK, status);
        // By totalIcoin the children run a 5, c 7, b 9. The last two are kept in that ascending
        // order, so c comes before b.
        Assert.Equal(["c", "b"], body!.AsObject().Select(p => p.Key));

        using var head = new HttpRequestMessage(HttpMethod.Head, "livestream/roomGame/state.json");
        head.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.AliceToken);
        using var headAnswer = await f.Client.SendAsync(head);
        Assert.Equal(HttpStatusCode.OK, headAnswer.StatusCode);
    }

    /// <summary>
    /// One fault per row, in order: an orderBy without its JSON quotes (%22), a limit of 0, both
    /// limits at once, a limit without orderBy, an array as startAt (%5B1%5D is [1]), and a dollar
    /// sign in the path.
    /// </summary>
    [Theory]
    [InlineData("livestream/roomGame/state.json?orderBy=totalIcoin")]
    [InlineData("livestream/roomGame/state.json?orderBy=%22a%22&limitToLast=0")]
    [InlineData("livestream/roomGame/state.json?orderBy=%22a%22&limitToLast=2&limitToFirst=2")]
    [InlineData("livestream/roomGame/state.json?limitToLast=2")]
    [InlineData("livestream/roomGame/state.json?orderBy=%22a%22&startAt=%5B1%5D")]
    [InlineData("livestream/room$Game.json")]
    public async Task A_malformed_query_or_path_is_400_with_an_error_text(string relative)
    {
        await using var f = await StartAsync();
        var (status, body) = await GetAsync(f.Client, relative, f.AliceToken);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(string.IsNullOrEmpty((string?)body!["error"]));
    }

    [Theory]
    [InlineData("PUT")]
    [InlineData("PATCH")]
    [InlineData("POST")]
    [InlineData("DELETE")]
    public async Task Every_write_is_refused_and_changes_nothing(string method)
    {
        await using var f = await StartAsync();
        f.Tree.Set("velto/users/" + Alice + "/totalIcoin", Json("100"));
        // The first path is one Alice may read, so the 401 is about writing and not about whose
        // value it is; the others are the root and the shared room state. The body is valid JSON,
        // which rules it out as the cause.
        foreach (var path in new[] { "velto/users/" + Alice + "/totalIcoin.json", ".json", "livestream/roomGame/state.json" })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path)
            {
                Content = new StringContent("999999", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.AliceToken);
            using var response = await f.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        // A GET that asks to be treated as a write is refused too.
        using (var overridden = new HttpRequestMessage(HttpMethod.Get, "velto/users/" + Alice + "/totalIcoin.json?x-http-method-override=" + method))
        {
            overridden.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.AliceToken);
            using var response = await f.Client.SendAsync(overridden);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        Assert.Equal(100, f.Tree.Get("velto/users/" + Alice + "/totalIcoin")!.AsInt64);
    }

    [Fact]
    public async Task A_user_reads_their_own_balance_and_history_but_not_another_users()
    {
        await using var f = await StartAsync();
        f.Tree.Set("velto/users/" + Alice + "/totalIcoin", Json("100"));
        f.Tree.Set("velto/users/" + Bob + "/totalIcoin", Json("200"));
        f.Tree.Set("livestream/roomGamePlayersHistory/" + Bob, Json("""{"r1":{"totalIcoin":-50}}"""));

        Assert.Equal(100, (long)(await GetAsync(f.Client, "velto/users/" + Alice + "/totalIcoin.json", f.AliceToken)).Body!);
        // The last two paths are parents that hold Bob's values as well as Alice's, so they are
        // refused whole and not cut down to her part.
        foreach (var path in new[] { "velto/users/" + Bob + "/totalIcoin.json", "livestream/roomGamePlayersHistory/" + Bob + ".json", "velto/users.json", ".json" })
        {
            var (status, body) = await GetAsync(f.Client, path, f.AliceToken);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal("Permission denied", (string?)body!["error"]);
        }

        // A stream of somebody else's values is cancelled with the reason, and nothing of them is sent.
        await using var stream = await SseReader.OpenAsync(f.Client, "velto/users/" + Bob + "/totalIcoin.json", f.AliceToken);
        // A refused stream still speaks the event protocol: the reason arrives as event data, a
        // JSON string with a full stop, where the plain read has none.
        var item = await stream.NextAsync();
        Assert.Equal("cancel", item.EventType);
        Assert.Equal("\"Permission denied.\"", item.Data);
        Assert.True(await stream.EndsAsync());
    }

    public static TheoryData<string> BadTokens => new()
    {
        "not-a-token",
        "eyJhbGciOiJub25lIn0.eyJzdWIiOiJmYi1hbGljZSJ9.",
    };

    /// <summary>
    /// The row's token is tried first. The two minted cases after it do not depend on the row and
    /// run again with each one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_forged_malformed_or_expired_token_is_401(string token)
    {
        await using var f = await StartAsync();
        var (status, _) = await GetAsync(f.Client, "livestream/roomGame/state.json", token);
        Assert.Equal(HttpStatusCode.Unauthorized, status);

        // Right shape, signed with another secret.
        var other = new LiveDice.Backend.Auth.TokenService(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), f.Clock);
        (status, _) = await GetAsync(f.Client, "livestream/roomGame/state.json", other.Mint(Alice, 101, "Alice", TimeSpan.FromHours(1)));
        // The other service shares f.Clock and mints for an hour, so the token has not expired and
        // the secret is the one thing wrong with it.
        Assert.Equal(HttpStatusCode.Unauthorized, status);

        var expiring = f.Tokens.Mint(Alice, 101, "Alice", TimeSpan.FromMinutes(1));
        // Leaves the one-minute token four minutes overdue without real waiting.
        f.Clock.Advance(TimeSpan.FromMinutes(5));
        (status, _) = await GetAsync(f.Client, "livestream/roomGame/state.json", expiring);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    /// <summary>
    /// No request here has an Authorization header. The first shows that even shared room state
    /// needs a token, the others that auth or access_token in the query can stand in for the
    /// header.
    /// </summary>
    [Fact]
    public async Task Without_a_token_nothing_is_readable_and_the_query_parameters_carry_one_too()
    {
        await using var f = await StartAsync();
        f.Tree.Set("livestream/roomGame/state", Json("""{"status":"NONE"}"""));
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(f.Client, "livestream/roomGame/state.json")).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(f.Client, "livestream/roomGame/state.json?auth=" + f.AliceToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(f.Client, "livestream/roomGame/state.json?access_token=" + f.AliceToken)).Status);
    }
}
