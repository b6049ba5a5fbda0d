/*
 * Tests the limits on open streams over a real server: the cap per user, the cap on distinct
 * queries of one location, and the single tree subscription that many queries share. Each server
 * test sets only the limit it needs in HttpServerSettings, opens streams with SseReader and tells
 * them apart through Query. The last test needs no server and checks how the caps on streams and
 * connections are worked out from a file limit.
 */
using System.Net;
using System.Text.Json.Nodes;
using LiveDice.Backend.Http;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Http;

/// <summary>What one client may hold open, and what its streams cost everybody else.</summary>
public sealed class StreamLimitTests
{
    private const string Players = "livestream/roomGameScore/players";

    /// <summary>
    /// Each i gives a different query over the same players: Query(3) asks for totalIcoin from -3
    /// upwards. A larger i therefore widens the window.
    /// </summary>
    private static string Query(int i) => $"{Players}.json?orderBy={Uri.EscapeDataString("\"totalIcoin\"")}&startAt=-{i}";

    [Fact]
    public async Task Streams_of_one_user_over_the_cap_are_429_with_a_message_logged_once_without_the_token()
    {
        await using var f = await ServerFixture.StartAsync(new HttpServerSettings { MaxStreamsPerUser = 3 });
        var open = new List<SseReader>();
        for (var i = 0; i < 3; i++)
        {
            open.Add(await SseReader.OpenAsync(f.Client, Query(i), f.AliceToken));
            // Reading the first event proves the stream is being served before the next one is
            // opened, so all three count towards the cap.
            await open[^1].NextAsync();
        }
        for (var i = 0; i < 3; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Query(10 + i));
            request.Headers.Accept.ParseAdd("text/event-stream");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", f.AliceToken);
            // Without ResponseHeadersRead this waits for the whole body, which works only because
            // a refusal ends; a stream let through by mistake would run into the client's timeout.
            using var refused = await f.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Contains("Too many streams are open for this user", (string?)JsonNode.Parse(await refused.Content.ReadAsStringAsync())!["error"], StringComparison.Ordinal);
        }
        // Another user is not held back by the first one's cap.
        await using (var bob = await SseReader.OpenAsync(f.Client, Query(0), f.BobToken))
            Assert.Equal("put", (await bob.NextAsync()).EventType);

        var refusals = f.Logs.Lines.Where(l => l.Contains("Refused a stream", StringComparison.Ordinal)).ToList();
        // Three refusals leave one log line, so a client that keeps retrying does not fill the
        // log.
        Assert.Single(refusals);
        Assert.Contains(ServerFixture.Alice, refusals[0], StringComparison.Ordinal);
        // The last 20 characters are enough to catch a token logged whole or cut at the front.
        Assert.DoesNotContain(f.Logs.Lines, l => l.Contains(f.AliceToken[^20..], StringComparison.Ordinal));
        foreach (var stream in open) await stream.DisposeAsync();
    }

    [Fact]
    public async Task Distinct_queries_of_one_location_are_capped_but_an_open_query_can_still_be_joined()
    {
        await using var f = await ServerFixture.StartAsync(new HttpServerSettings { MaxQueriesPerLocation = 2 });
        await using var a = await SseReader.OpenAsync(f.Client, Query(1), f.AliceToken);
        await using var b = await SseReader.OpenAsync(f.Client, Query(2), f.AliceToken);
        await a.NextAsync();
        await b.NextAsync();
        // Bob has no stream open here, yet he is refused: the two queries Alice holds fill the
        // location's cap for everybody. OpenAsync does not check the status, so it can be read
        // from Response.
        await using (var third = await SseReader.OpenAsync(f.Client, Query(3), f.BobToken))
            Assert.Equal(HttpStatusCode.TooManyRequests, third.Response.StatusCode);
        // The same text as Alice's second query, so it adds no distinct query and is let in at the
        // cap.
        await using var same = await SseReader.OpenAsync(f.Client, Query(2), f.BobToken);
        Assert.Equal("put", (await same.NextAsync()).EventType);
        // The location itself, without a query, is always open.
        await using var plain = await SseReader.OpenAsync(f.Client, Players + ".json", f.BobToken);
        Assert.Equal("put", (await plain.NextAsync()).EventType);
    }

    [Fact]
    public async Task Many_distinct_queries_of_a_location_are_one_follower_of_the_tree_and_all_get_the_change()
    {
        await using var f = await ServerFixture.StartAsync();
        f.Tree.Set(Players, ServerFixture.Json("""{"p1":{"name":"A","totalIcoin":0},"p2":{"name":"B","totalIcoin":-40}}"""));
        var streams = new List<SseReader>();
        for (var i = 0; i < 40; i++)
        {
            streams.Add(await SseReader.OpenAsync(f.Client, Query(i), i % 2 == 0 ? f.AliceToken : f.BobToken));
        }
        // The lowest bound is -39, so p2 at -40 starts outside all 40 windows and each stream
        // first settles on p1 alone.
        foreach (var stream in streams) await stream.UntilAsync("""{"p1":{"name":"A","totalIcoin":0}}""");
        // However many queries are streamed, a write meets one follower of the location: the work per stream is not the writer's.
        Assert.Equal(1, f.Tree.SubscriptionCount);

        f.Tree.Set(Players + "/p1/icoinToken/1", TreeValue.From(10));
        // Moving p2 from -40 to -5 brings it into the windows whose bound is -5 or lower.
        f.Tree.Set(Players + "/p2/totalIcoin", TreeValue.From(-5));
        for (var i = 0; i < streams.Count; i++)
        {
            // With i = 4 the window starts at -4 and leaves p2 out; with i = 5 it starts at -5 and
            // includes it, as startAt is inclusive.
            var p2 = i >= 5 ? ""","p2":{"name":"B","totalIcoin":-5}""" : "";
            await streams[i].UntilAsync("""{"p1":{"name":"A","totalIcoin":0,"icoinToken":{"1":10}}""" + p2 + "}");
        }
        foreach (var stream in streams) await stream.DisposeAsync();
        // The server notices closed connections in its own time, so the count is polled; if it
        // never reaches zero, the delay is cancelled and the test fails.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (f.Tree.SubscriptionCount > 0) await Task.Delay(5, timeout.Token);
    }

    /// <summary>
    /// The rows show 256 files kept spare at limits of 1024 and 300, a fifth kept spare at 20,000,
    /// a floor of 16 streams at 100, and a fixed cap of 20,000 when there is no limit.
    /// </summary>
    [Theory]
    [InlineData(1024L, 768)]
    [InlineData(20_000L, 16_000)]
    [InlineData(300L, 44)]
    [InlineData(100L, 16)]
    [InlineData(null, 20_000)]
    public void The_stream_cap_leaves_room_below_the_file_limit(long? limit, int cap)
    {
        Assert.Equal(cap, StreamLimits.FromFileLimit(limit));
        // Connections of every kind stop before the limit too, with less to spare than streams.
        if (limit is { } files) Assert.InRange(StreamLimits.ConnectionsFromFileLimit(files)!.Value, Math.Min(cap, files - 16), files - 1);
        else Assert.Null(StreamLimits.ConnectionsFromFileLimit(null));
    }
}
