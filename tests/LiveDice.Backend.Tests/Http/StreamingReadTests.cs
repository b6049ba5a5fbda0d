/*
 * Exercises live reads over server-sent events against a server started by the fixture. Each test
 * writes to the fixture's tree, reads the resulting events through an SseReader, and checks the
 * type, path and data of what arrives. The first event carries the value at the location when the
 * stream opened, so tests read it before looking at later writes. Keep-alive timing, token expiry,
 * the stream limit and server shutdown are covered through the settings and clock passed to or
 * held by the fixture.
 */
using System.Text.Json.Nodes;
using LiveDice.Backend.Http;
using LiveDice.Backend.Tree;
using static LiveDice.Backend.Tests.Http.ServerFixture;

namespace LiveDice.Backend.Tests.Http;

public sealed class StreamingReadTests
{
    private const string State = "livestream/roomGame/state";

    /// <summary>
    /// Compares the data as JSON trees, so property order and spacing don't matter. For an expected
    /// "null", JsonNode.Parse gives a null reference, which DeepEquals matches with a JSON null in
    /// the event.
    /// </summary>
    private static void AssertEvent(System.Net.ServerSentEvents.SseItem<string> item, string type, string path, string dataJson)
    {
        Assert.Equal(type, item.EventType);
        var data = JsonNode.Parse(item.Data)!.AsObject();
        Assert.Equal(path, (string?)data["path"]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(dataJson), data["data"]), $"expected {dataJson}, got {data["data"]?.ToJsonString() ?? "null"}");
    }

    [Fact]
    public async Task A_stream_starts_with_the_whole_value_and_follows_each_write_relative_to_its_location()
    {
        await using var f = await StartAsync();
        // Written before the stream opens, so it must come back inside the first put and not as a
        // change.
        f.Tree.Set(State, Json("""{"status":"NONE","gameId":"g1"}"""));
        await using var stream = await SseReader.OpenAsync(f.Client, State + ".json", f.AliceToken);
        Assert.Equal("text/event-stream", stream.Response.Content.Headers.ContentType?.MediaType);

        AssertEvent(await stream.NextAsync(), "put", "/", """{"status":"NONE","gameId":"g1"}""");

        // The event path drops the stream's own location: a write to
        // livestream/roomGame/state/status arrives as /status.
        f.Tree.Set(State + "/status", Json("\"BETTING\""));
        AssertEvent(await stream.NextAsync(), "put", "/status", "\"BETTING\"");

        // Two children changed in one update give one patch that names just those two; status,
        // left at BETTING, is not repeated.
        f.Tree.Update(State, ("startTime", TreeValue.From(5)), ("gameId", TreeValue.From("g2")));
        AssertEvent(await stream.NextAsync(), "patch", "/", """{"startTime":5,"gameId":"g2"}""");

        // A write above the location replaces it whole.
        f.Tree.Set("livestream/roomGame", Json("""{"state":{"status":"END"}}"""));
        // Only the part of the parent's write below state is sent. It is a put, so the client also
        // drops gameId and startTime, which the new value lacks.
        AssertEvent(await stream.NextAsync(), "put", "/", """{"status":"END"}""");

        // Removing the location does not end the stream; the client gets a put of null.
        f.Tree.Set(State, null);
        AssertEvent(await stream.NextAsync(), "put", "/", "null");
    }

    [Fact]
    public async Task Several_places_written_at_once_arrive_as_one_patch()
    {
        await using var f = await StartAsync();
        f.Tree.Set(State, Json("""{"status":"RESULT","top1":{"name":"A"}}"""));
        await using var stream = await SseReader.OpenAsync(f.Client, State + ".json", f.AliceToken);
        // Takes the initial put off the stream, so the next event read is the one caused by the
        // update.
        await stream.NextAsync();

        // Paths two levels deep come out as nested objects under top1 and top2, not as keys
        // containing a slash.
        f.Tree.Update(State, ("status", TreeValue.From("TOP3")), ("top1/name", TreeValue.From("B")), ("top2/name", TreeValue.From("C")));
        AssertEvent(await stream.NextAsync(), "patch", "/", """{"status":"TOP3","top1":{"name":"B"},"top2":{"name":"C"}}""");
    }

    [Fact]
    public async Task A_limited_query_keeps_its_window_with_puts_for_the_child_that_left_and_the_one_that_entered()
    {
        await using var f = await StartAsync();
        const string top = "livestream/roomGameTopScore";
        f.Tree.Set(top, Json("""{"a":{"totalIcoin":10},"b":{"totalIcoin":30},"c":{"totalIcoin":20}}"""));
        // The orderBy value is a JSON string, so its quotes belong to the parameter and have to be
        // escaped in the URL.
        var query = "?orderBy=" + Uri.EscapeDataString("\"totalIcoin\"") + "&limitToLast=2";
        await using var stream = await SseReader.OpenAsync(f.Client, top + ".json" + query, f.AliceToken);
        await stream.UntilAsync("""{"b":{"totalIcoin":30},"c":{"totalIcoin":20}}""");

        // Raising a from 10 to 40 changes the order from a, c, b to c, b, a. The last two are now
        // b and a, so c leaves and a enters.
        f.Tree.Set(top + "/a/totalIcoin", TreeValue.From(40));
        var moved = await stream.UntilAsync("""{"a":{"totalIcoin":40},"b":{"totalIcoin":30}}""");
        // The child that left is cleared before the new one is put, so a client applying the
        // events in turn never holds more than two. The newcomer comes with its whole record, as
        // the client had nothing of it.
        AssertEvent(moved[0], "put", "/c", "null");
        AssertEvent(moved[1], "put", "/a", """{"totalIcoin":40}""");

        // Outside the window: nothing is sent; inside it: only what changed in that child.
        f.Tree.Set(top + "/c/totalIcoin", TreeValue.From(21));
        // At 35, b still ranks above c at 21, so the window keeps its members and no put is
        // needed.
        f.Tree.Set(top + "/b/totalIcoin", TreeValue.From(35));
        f.Tree.Set(top + "/b/name", TreeValue.From("B"));
        var inside = await stream.UntilAsync("""{"a":{"totalIcoin":40},"b":{"totalIcoin":35,"name":"B"}}""");
        // An event for the write to c would be in this list and fail the path check, which is how
        // its silence is proved.
        Assert.All(inside, e => Assert.StartsWith("{\"path\":\"/b", e.Data, StringComparison.Ordinal));
        Assert.All(inside, e => Assert.Equal("patch", e.EventType));
    }

    [Fact]
    public async Task A_small_value_written_in_many_large_children_goes_out_child_by_child_not_as_every_record_again()
    {
        await using var f = await StartAsync();
        const string players = "livestream/roomGameScore/players";
        // Eight chips make each player's record more than 500 characters long, so a resent record
        // could not pass the length check below.
        var chips = string.Join(',', Enumerable.Range(1, 8).Select(c => $"\"{c}\":{{\"gate\":\"BIG\",\"icoinValue\":10,\"dateTime\":{1_700_000_000_000L + c}}}"));
        // Two-digit keys make text order equal number order, so p00 is the first child.
        var records = string.Join(',', Enumerable.Range(0, 60).Select(i => $"\"p{i:00}\":{{\"name\":\"Player {i}\",\"totalIcoin\":0,\"icoinToken\":{{{chips}}}}}"));
        f.Tree.Set(players, Json("{" + records + "}"));
        await using var stream = await SseReader.OpenAsync(f.Client, players + ".json", f.AliceToken);
        await stream.UntilAsync("{" + records + "}");

        // One write of every score, as a settlement does.
        f.Tree.Update("", Enumerable.Range(0, 60).Select(i => new KeyValuePair<string, TreeValue?>($"{players}/p{i:00}/totalIcoin", TreeValue.From(i + 1))));
        var expected = "{" + records + "}";
        // Matching the name with its closing quote keeps Player 1 from also matching Player 10.
        // Scores run from 1 to 60, so each record really changes from 0.
        for (var i = 0; i < 60; i++) expected = expected.Replace($"\"name\":\"Player {i}\",\"totalIcoin\":0", $"\"name\":\"Player {i}\",\"totalIcoin\":{i + 1}", StringComparison.Ordinal);
        var events = await stream.UntilAsync(expected);
        // One small event per player: sixty in total, each naming the changed field itself rather
        // than the record around it.
        Assert.Equal(60, events.Count);
        Assert.All(events, e => Assert.True(e.Data.Length < 100, e.Data));
        Assert.Equal("{\"path\":\"/p00/totalIcoin\",\"data\":1}", events[0].Data);
    }

    [Fact]
    public async Task Two_clients_of_one_location_share_it_and_a_late_joiner_starts_from_the_current_value()
    {
        await using var f = await StartAsync();
        const string players = "livestream/roomGameScore/players";
        await using var first = await SseReader.OpenAsync(f.Client, players + ".json", f.AliceToken);
        // A location that holds nothing still opens with a put, whose data is null.
        AssertEvent(await first.NextAsync(), "put", "/", "null");
        f.Tree.Set(players + "/p1", Json("""{"name":"P1"}"""));
        await first.NextAsync();

        await using var second = await SseReader.OpenAsync(f.Client, players + ".json", f.BobToken);
        // The late joiner gets p1 in its opening value, not as a replay of the earlier event.
        AssertEvent(await second.NextAsync(), "put", "/", """{"p1":{"name":"P1"}}""");
        f.Tree.Set(players + "/p2", Json("""{"name":"P2"}"""));
        AssertEvent(await first.NextAsync(), "put", "/p2", """{"name":"P2"}""");
        AssertEvent(await second.NextAsync(), "put", "/p2", """{"name":"P2"}""");
        // Both streams read the same path with different tokens, yet count as one group.
        Assert.Equal(1, f.Server.StreamGroupCount);
    }

    [Fact]
    public async Task A_silent_stream_gets_keep_alives()
    {
        await using var f = await StartAsync(new HttpServerSettings { KeepAliveInterval = TimeSpan.FromMilliseconds(30) });
        await using var stream = await SseReader.OpenAsync(f.Client, State + ".json", f.AliceToken);
        await stream.NextAsync();
        // The reader passes over keep-alives unless told otherwise, so this call has to ask for
        // them.
        var item = await stream.NextAsync(skipKeepAlive: false);
        Assert.Equal("keep-alive", item.EventType);
        Assert.Equal("null", item.Data);
    }

    [Fact]
    public async Task A_stream_whose_token_expires_is_told_auth_revoked_and_closed()
    {
        await using var f = await StartAsync(new HttpServerSettings { KeepAliveInterval = TimeSpan.FromMilliseconds(30) });
        var shortToken = f.Tokens.Mint(Alice, 101, "Alice", TimeSpan.FromMinutes(1));
        await using var stream = await SseReader.OpenAsync(f.Client, State + ".json", shortToken);
        await stream.NextAsync();
        // Takes the clock past the token's one minute without waiting.
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal("auth_revoked", (await stream.NextAsync()).EventType);
        Assert.True(await stream.EndsAsync());
    }

    [Fact]
    public async Task A_stream_over_the_limit_is_503_and_a_place_frees_when_one_closes()
    {
        await using var f = await StartAsync(new HttpServerSettings { MaxStreams = 1 });
        // Not declared with await using, because the test closes this stream itself halfway
        // through to free its place.
        var first = await SseReader.OpenAsync(f.Client, State + ".json", f.AliceToken);
        await first.NextAsync();
        await using (var second = await SseReader.OpenAsync(f.Client, State + ".json", f.BobToken))
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, second.Response.StatusCode);
        await first.DisposeAsync();
        // The server notices a closed client only after a delay, so the count is polled. The
        // timeout makes Task.Delay throw after ten seconds instead of letting the test hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (f.Server.StreamCount > 0) await Task.Delay(5, timeout.Token);
        await using var third = await SseReader.OpenAsync(f.Client, State + ".json", f.BobToken);
        Assert.Equal("put", (await third.NextAsync()).EventType);
    }

    [Fact]
    public async Task Stopping_the_server_ends_every_stream()
    {
        var f = await StartAsync();
        await using var stream = await SseReader.OpenAsync(f.Client, State + ".json", f.AliceToken);
        // Reading the first event makes sure the stream is running before the server stops.
        await stream.NextAsync();
        await f.Server.StopAsync();
        Assert.True(await stream.EndsAsync());
        await f.DisposeAsync();
    }
}
