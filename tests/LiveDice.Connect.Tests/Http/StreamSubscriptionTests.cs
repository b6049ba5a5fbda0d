/*
 * Checks how HttpStreamSubscription connects, retries, renews its token and stops. A test scripts
 * a CannedHandler with the answers to successive requests, starts a subscription through Open and
 * awaits what reaches a RecordingListener. The handler's recorded requests then show how many
 * connections were made, to which address and with which token. Where the subscription is meant to
 * stay open, the last scripted stream hangs after its event, so that no further request runs past
 * the script.
 */
using System.Net;
using LiveDice.Backend.Tree;
using LiveDice.Connect.Http;

namespace LiveDice.Connect.Tests.Http;

public sealed class StreamSubscriptionTests
{
    /// <summary>
    /// Waits of 1 to 4 ms let the real retry path run without slowing the tests.
    /// </summary>
    private static readonly ReconnectPolicy Fast = new() { Initial = TimeSpan.FromMilliseconds(1), Max = TimeSpan.FromMilliseconds(4) };
    private static readonly Uri Base = new("http://backend.test/");

    /// <summary>
    /// Builds one server-sent event. The blank line at the end is what completes it, so text cut
    /// off before that line is an unfinished event.
    /// </summary>
    private static string Sse(string type, string data) => $"event: {type}\ndata: {data}\n\n";

    private sealed class Tokens
    {
        public List<bool> Asks { get; } = [];
        public int Renewals => Asks.Count(r => r);

        /// <summary>
        /// The token depends only on the renew flag, so the bearer value in a recorded request
        /// tells whether it came from an ordinary ask or a renewal.
        /// </summary>
        public TokenSource Source => (renew, _) =>
        {
            lock (Asks) Asks.Add(renew);
            return ValueTask.FromResult<string?>(renew ? "fresh-token" : "first-token");
        };
    }

    private static HttpStreamSubscription Open(CannedHandler handler, string path, TreeQuery? query, RecordingListener listener, Tokens? tokens = null, ReconnectPolicy? policy = null)
    {
        // HttpClient would otherwise apply its default time limit; without one, the client itself
        // does not end a request that the script leaves hanging.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        var subscription = new HttpStreamSubscription(client, Base, path, query, listener, (tokens ?? new Tokens()).Source, policy ?? Fast);
        subscription.Start();
        return subscription;
    }

    [Fact]
    public async Task A_stream_cut_in_the_middle_of_an_event_reconnects_and_reports_each_change_once()
    {
        // The first stream breaks off inside the patch that would bring k2, so that value must
        // come from the second stream, which starts again with a whole put.
        var handler = new CannedHandler()
            .ThenStream(Sse("put", """{"path":"/","data":{"p1":{"icoinToken":{"k1":10}}}}""") + "event: patch\ndata: {\"path\":\"/p1/icoinToken\",\"data\":{\"k2\":")
            .ThenStreamThenHang(Sse("put", """{"path":"/","data":{"p1":{"icoinToken":{"k1":10,"k2":50}}}}"""));
        var listener = new RecordingListener();
        await using var subscription = Open(handler, "livestream/roomGameScore/players", null, listener);

        var first = await listener.ChangeAsync();
        Assert.True(first.IsInitial);
        var second = await listener.ChangeAsync();
        // The second put is compared with the value already held: k1 is still 10 and k2 is new, so
        // p1 counts as changed and not as added again.
        Assert.Equal(["Changed:p1"], second.ChildChanges().Select(c => $"{c.Kind}:{c.Key}"));
        Assert.Equal(50, second.Current.Value!.At(TreePath.Parse("p1/icoinToken/k2"))!.AsInt64);
        Assert.Equal(2, subscription.Connections);
        Assert.False(listener.HasMore);
        Assert.Equal("http://backend.test/livestream/roomGameScore/players.json", handler.Requests[0].Uri.AbsoluteUri);
        Assert.Equal("Bearer first-token", handler.Requests[0].Authorization);
    }

    [Theory]
    [InlineData(HttpStatusCode.ServiceUnavailable)]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.TooManyRequests)]
    public async Task A_server_error_is_retried_with_backoff(HttpStatusCode status)
    {
        var handler = new CannedHandler()
            .ThenStatus(status)
            .ThenStatus(status)
            .ThenStreamThenHang(Sse("put", """{"path":"/","data":"BETTING"}"""));
        var listener = new RecordingListener();
        await using var subscription = Open(handler, "a/b", null, listener);
        // ChangeAsync throws if a cancel comes first, so this also proves that the two failures
        // were not reported to the listener.
        var change = await listener.ChangeAsync();
        Assert.Equal("BETTING", change.Current.Value!.AsString);
        Assert.Equal(3, handler.Requests.Count);
    }

    [Fact]
    public async Task A_garbled_event_or_a_stream_that_does_not_begin_with_a_root_put_is_dropped_and_retried()
    {
        // Three bad starts in a row: data that is not JSON, a put below the root before the root
        // is known, and text without an event. Each uses up one connection, so the good stream is
        // the fourth request.
        var handler = new CannedHandler()
            .ThenStream(Sse("put", "{not json"))
            .ThenStream(Sse("put", """{"path":"/x","data":1}"""))
            .ThenStream("garbage without events")
            .ThenStreamThenHang(Sse("put", """{"path":"/","data":{"x":1}}"""));
        var listener = new RecordingListener();
        await using var subscription = Open(handler, "a", null, listener);
        var change = await listener.ChangeAsync();
        // The put at /x was dropped whole: the first change reported is the root put of the last
        // stream.
        Assert.Equal("""{"x":1}""", change.Current.ToJson());
        Assert.Equal(4, handler.Requests.Count);
    }

    [Fact]
    public async Task A_refusal_gets_one_fresh_token_and_then_stops_for_good()
    {
        // The first 401 makes the subscription ask its source for a renewed token; the second,
        // given to that fresh token, ends it.
        var handler = new CannedHandler()
            .ThenStatus(HttpStatusCode.Unauthorized, """{"error":"Permission denied"}""")
            .ThenStatus(HttpStatusCode.Unauthorized, """{"error":"Permission denied"}""");
        var listener = new RecordingListener();
        var tokens = new Tokens();
        await using var subscription = Open(handler, "velto/users/x/totalIcoin", null, listener, tokens);
        // The reason is the text of the body's error field, not the whole body.
        Assert.Equal("Permission denied", await listener.CancelledAsync());
        // Completion finishes here without a dispose, because the subscription has given up by
        // itself.
        await subscription.Completion;
        Assert.Equal(2, handler.Requests.Count);
        Assert.Equal("Bearer fresh-token", handler.Requests[1].Authorization);
    }

    [Fact]
    public async Task A_cancel_event_ends_the_subscription_without_retrying()
    {
        // The event's data is a JSON string, and the listener gets it with the quotes taken off.
        var handler = new CannedHandler().ThenStream(Sse("cancel", "\"Permission denied.\""));
        var listener = new RecordingListener();
        await using var subscription = Open(handler, "a", null, listener);
        Assert.Equal("Permission denied.", await listener.CancelledAsync());
        await subscription.Completion;
        Assert.Single(handler.Requests);
    }

    [Fact]
    public async Task Auth_revoked_renews_the_token_and_reconnects()
    {
        // Neither the keep-alive nor the auth_revoked event may reach the listener: the change to
        // 1 must be followed directly by the change to 2.
        var handler = new CannedHandler()
            .ThenStream(Sse("put", """{"path":"/","data":1}""") + Sse("keep-alive", "null") + Sse("auth_revoked", "\"credential is no longer valid\""))
            .ThenStreamThenHang(Sse("put", """{"path":"/","data":2}"""));
        var listener = new RecordingListener();
        var tokens = new Tokens();
        await using var subscription = Open(handler, "a", null, listener, tokens);
        Assert.Equal(1, (await listener.ChangeAsync()).Current.Value!.AsInt64);
        Assert.Equal(2, (await listener.ChangeAsync()).Current.Value!.AsInt64);
        Assert.Equal("Bearer fresh-token", handler.Requests[1].Authorization);
    }

    [Fact]
    public async Task A_redirect_is_followed_with_the_token_and_the_query()
    {
        // The answer points to another host and keeps the path and query, so the second request
        // shows whether the token is sent along to the new host.
        var handler = new CannedHandler()
            .Then((request, _) =>
            {
                var answer = new HttpResponseMessage(HttpStatusCode.TemporaryRedirect);
                answer.Headers.Location = new Uri("http://shard-2.backend.test" + request.RequestUri!.PathAndQuery);
                return Task.FromResult(answer);
            })
            .ThenStreamThenHang(Sse("put", """{"path":"/","data":{"a":{"s":1}}}"""));
        var listener = new RecordingListener();
        await using var subscription = Open(handler, "/top/", TreeQuery.OrderByChild("s", limitToLast: 5), listener);
        await listener.ChangeAsync();
        var followed = handler.Requests[1];
        Assert.Equal("shard-2.backend.test", followed.Uri.Host);
        // The slashes around "/top/" are trimmed before .json is added, and the child's name goes
        // out as a JSON string, its quotes escaped as %22.
        Assert.Equal("/top.json?orderBy=%22s%22&limitToLast=5", followed.Uri.PathAndQuery);
        Assert.Equal("Bearer first-token", followed.Authorization);
    }

    [Fact]
    public async Task A_stream_that_falls_silent_is_taken_for_dead_and_opened_again()
    {
        var handler = new CannedHandler()
            .ThenStreamThenHang(Sse("put", """{"path":"/","data":1}"""))
            .ThenStreamThenHang(Sse("put", """{"path":"/","data":2}"""));
        var listener = new RecordingListener();
        // The first stream hangs after its put, so the value 2 can arrive only once two silent
        // seconds have ended that connection. The timeout has to stay well under the listener's
        // ten-second wait.
        var quiet = new ReconnectPolicy { Initial = TimeSpan.FromMilliseconds(1), Max = TimeSpan.FromMilliseconds(4), IdleTimeout = TimeSpan.FromSeconds(2) };
        await using var subscription = Open(handler, "a", null, listener, policy: quiet);
        Assert.Equal(1, (await listener.ChangeAsync()).Current.Value!.AsInt64);
        Assert.Equal(2, (await listener.ChangeAsync()).Current.Value!.AsInt64);
        Assert.Equal(2, subscription.Connections);
    }

    [Fact]
    public async Task Disposing_stops_a_subscription_that_keeps_failing()
    {
        var handler = new CannedHandler();
        // Far more failures than the test needs, so the script does not run out while the
        // subscription is still retrying.
        for (var i = 0; i < 1000; i++) handler.ThenStatus(HttpStatusCode.ServiceUnavailable);
        var listener = new RecordingListener();
        var subscription = Open(handler, "a", null, listener);
        // Waiting for three requests makes the dispose fall in the middle of the retries and not
        // before the first.
        await handler.SeenAsync(3);
        await subscription.DisposeAsync();
        var seen = handler.Requests.Count;
        // DisposeAsync has to wait for the retry loop to end, so Completion must be finished as
        // soon as it returns.
        Assert.True(subscription.Completion.IsCompleted);
        Assert.Equal(seen, handler.Requests.Count);
        Assert.False(listener.HasMore);
    }
}
