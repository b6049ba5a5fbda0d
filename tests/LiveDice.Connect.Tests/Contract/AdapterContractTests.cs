/*
 * Checks a backend adapter by writing straight to the RoomBackend's tree and reading the result
 * through the adapter. A derived class supplies ConnectAsync; InitializeAsync then builds a new
 * backend, registers two helper functions and connects with a genuine token. Subscriptions feed an
 * EventRecorder, which turns events into text lines such as "ChildAdded p1 {...}", and the tests
 * take them in order with NextAsync. Silence is mostly proved indirectly: a write that must raise
 * nothing is followed by one that must, and the second has to be the next line.
 */
using LiveDice.Backend;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Tree;
using LiveDice.Game.Platform;
using System.Text.Json.Nodes;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>
/// What every backend adapter must do, run against each of them: the same writes must give the same
/// events in the same order, and the same calls the same answers. Each test ends by writing a marker
/// and expecting it as the very next event, so that an extra event anywhere fails the test.
/// </summary>
public abstract class AdapterContractTests : IAsyncLifetime
{
    /// <summary>
    /// The adapter's token is minted for this id, so velto/users paths under it are readable while
    /// those of another id are denied.
    /// </summary>
    protected const string UserId = "fb-contract";
    private const string Players = "livestream/roomGameScore/players";
    private const string State = "livestream/roomGame/state";
    private const string Top = "livestream/roomGameTopScore";

    /// <summary>
    /// Null only until InitializeAsync has run. xUnit awaits that before the test body and makes a
    /// new instance per test, so tests share no backend.
    /// </summary>
    protected RoomBackend Backend { get; private set; } = null!;
    protected IAdapterHarness Adapter { get; private set; } = null!;

    /// <summary>
    /// Also called with a forged token, so an implementation must return a usable harness even
    /// then; the rejection has to surface later, on the subscription or the call.
    /// </summary>
    protected abstract Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token);

    public async Task InitializeAsync()
    {
        // Event sequences are compared exactly, so the backend gets no bots.
        Backend = RoomBackend.Create(new BackendOptions { TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), BotCount = 0 });
        // Sends back both the caller and the data, so one call checks the identity and the
        // conversion of arguments in both directions.
        Backend.Functions.Register("t-Echo", c => new JsonObject { ["who"] = c.Caller?.FacebookId, ["data"] = JsonNode.Parse(c.Data.GetRawText()) });
        // The message is deliberately not plain ASCII here, so a transport that mangles text
        // encoding fails the comparison.
        Backend.Functions.Register("t-Refuse", _ => throw new CallableException(CallableStatus.FailedPrecondition, "Đã hết giờ cược"));
        Adapter = await ConnectAsync(Backend, Backend.MintToken(UserId, 7, "Contract"));
    }

    public async Task DisposeAsync()
    {
        // The adapter goes first, while the backend it is connected to still exists.
        await Adapter.DisposeAsync();
        Backend.Dispose();
    }

    /// <summary>
    /// Passing the same recorder for several kinds puts their events in one queue, which makes the
    /// order between kinds testable. The subscription handle is dropped, so a test that needs to
    /// unsubscribe calls Subscribe itself.
    /// </summary>
    private EventRecorder Follow(DatabaseQuery query, DatabaseEventKind kind, EventRecorder? recorder = null)
    {
        recorder ??= new EventRecorder();
        Adapter.Database.Subscribe(query, kind, recorder.Handler(kind));
        return recorder;
    }

    /// <summary>
    /// Takes JSON text, so a string value needs its own quotes inside the C# literal: "\"BETTING\""
    /// rather than "BETTING".
    /// </summary>
    private static TreeValue? J(string json) => TreeValue.Parse(json);

    [Fact]
    public async Task A_value_subscription_gets_the_current_value_then_one_event_per_change()
    {
        Backend.Tree.Set(State, J("""{"status":"NONE","gameId":"g1"}"""));
        var events = Follow(new DatabaseQuery(State), DatabaseEventKind.Value);
        // Written as status then gameId but expected as gameId then status: children come back in
        // key order, whatever order they were written in.
        Assert.Equal("""Value {"gameId":"g1","status":"NONE"}""", await events.NextAsync());

        Backend.Tree.Set(State + "/status", J("\"BETTING\""));
        // A write to one field delivers the whole subscribed value, not just the part that
        // changed.
        Assert.Equal("""Value {"gameId":"g1","status":"BETTING"}""", await events.NextAsync());

        // Elsewhere in the tree: nothing.
        Backend.Tree.Set("livestream/roomGameGate/BIG/totalIcoin", J("10"));
        // Several places at once: one event with all of them.
        Backend.Tree.Update(State, ("status", J("\"TOP3\"")), ("top1/name", J("\"An\"")), ("gameId", J("\"g2\"")));
        // Also proves the gate write silent, since its event would have come first. One event per
        // path would fail too, showing an intermediate value such as TOP3 still with g1.
        Assert.Equal("""Value {"gameId":"g2","status":"TOP3","top1":{"name":"An"}}""", await events.NextAsync());

        // The same value written again: nothing.
        Backend.Tree.Set(State + "/status", J("\"TOP3\""));
        // Null deletes the location. Its event must be the very next one, so an event for the
        // repeated TOP3 would be caught here.
        Backend.Tree.Set(State, null);
        Assert.Equal("Value null", await events.NextAsync());

        Backend.Tree.Set(State, J("""{"status":"MARK"}"""));
        Assert.Equal("""Value {"status":"MARK"}""", await events.NextAsync());
    }

    [Fact]
    public async Task A_missing_location_gives_one_null_value()
    {
        // A location with nothing in it still answers at once with null, so a listener is not left
        // waiting.
        var events = Follow(new DatabaseQuery("velto/users/" + UserId + "/totalIcoin"), DatabaseEventKind.Value);
        Assert.Equal("Value null", await events.NextAsync());
        Backend.Tree.Set("velto/users/" + UserId + "/totalIcoin", J("1500"));
        Assert.Equal("Value 1500", await events.NextAsync());
    }

    [Fact]
    public async Task Child_subscriptions_see_existing_children_then_additions_changes_and_removals()
    {
        Backend.Tree.Set(Players, J("""{"p2":{"name":"B"},"p10":{"name":"J"},"p1":{"name":"A"}}"""));
        var events = new EventRecorder();
        Follow(new DatabaseQuery(Players), DatabaseEventKind.ChildAdded, events);
        // Keys sort as text, not as numbers: p10 comes before p2 because "1" is less than "2".
        Assert.Equal(
            ["""ChildAdded p1 {"name":"A"}""", """ChildAdded p10 {"name":"J"}""", """ChildAdded p2 {"name":"B"}"""],
            await events.NextAsync(3));
        // These kinds replay nothing for children that already exist; the next line expected is
        // the change to p1 below.
        Follow(new DatabaseQuery(Players), DatabaseEventKind.ChildChanged, events);
        Follow(new DatabaseQuery(Players), DatabaseEventKind.ChildRemoved, events);

        // The write lands two levels below p1, yet it is reported as one change of p1 carrying the
        // full child.
        Backend.Tree.Set(Players + "/p1/icoinToken/k1", J("""{"gate":"BIG","icoinValue":10,"dateTime":1}"""));
        Assert.Equal("""ChildChanged p1 {"icoinToken":{"k1":{"dateTime":1,"gate":"BIG","icoinValue":10}},"name":"A"}""", await events.NextAsync());

        Backend.Tree.Set(Players + "/p3", J("""{"name":"C"}"""));
        Assert.Equal("""ChildAdded p3 {"name":"C"}""", await events.NextAsync());

        Backend.Tree.Set(Players + "/p2", null);
        // A removal carries the last value the child had, since it can no longer be read from the
        // tree.
        Assert.Equal("""ChildRemoved p2 {"name":"B"}""", await events.NextAsync());

        Backend.Tree.Set(Players + "/mark", J("""{"name":"M"}"""));
        Assert.Equal("""ChildAdded mark {"name":"M"}""", await events.NextAsync());
    }

    [Fact]
    public async Task A_query_orders_its_children_and_keeps_its_window()
    {
        Backend.Tree.Set(Top, J("""{"a":{"totalIcoin":50},"b":{"totalIcoin":10},"c":{"totalIcoin":30},"d":{"totalIcoin":20}}"""));
        // Keeps the three highest by totalIcoin, listed from lowest to highest: of a 50, b 10, c
        // 30 and d 20 it holds d, c, a and leaves b out.
        var query = new DatabaseQuery(Top, "totalIcoin", 3);
        // Subscribed in the order in which one change reports its kinds.
        var children = Follow(query, DatabaseEventKind.ChildRemoved);
        Follow(query, DatabaseEventKind.ChildAdded, children);
        Follow(query, DatabaseEventKind.ChildChanged, children);
        var values = Follow(query, DatabaseEventKind.Value);

        // Here the members follow the query's order, not key order, so a client can read the
        // ranking straight from the value.
        Assert.Equal("""Value {"d":{"totalIcoin":20},"c":{"totalIcoin":30},"a":{"totalIcoin":50}}""", await values.NextAsync());
        Assert.Equal(
            ["""ChildAdded d {"totalIcoin":20}""", """ChildAdded c {"totalIcoin":30}""", """ChildAdded a {"totalIcoin":50}"""],
            await children.NextAsync(3));

        // b climbs into the window and pushes d out.
        Backend.Tree.Set(Top + "/b/totalIcoin", J("40"));
        // With b at 40 the window becomes c 30, b 40, a 50. The child pushed out is reported
        // before the one that enters.
        Assert.Equal(["""ChildRemoved d {"totalIcoin":20}""", """ChildAdded b {"totalIcoin":40}"""], await children.NextAsync(2));
        Assert.Equal("""Value {"c":{"totalIcoin":30},"b":{"totalIcoin":40},"a":{"totalIcoin":50}}""", await NextValueSettled(values));

        // A change inside the window.
        Backend.Tree.Set(Top + "/a/totalIcoin", J("60"));
        // The new amount leaves a on top, so nobody enters or leaves and a single change is
        // enough.
        Assert.Equal("""ChildChanged a {"totalIcoin":60}""", await children.NextAsync());
        Assert.Equal("""Value {"c":{"totalIcoin":30},"b":{"totalIcoin":40},"a":{"totalIcoin":60}}""", await values.NextAsync());

        // Below the window: nothing.
        Backend.Tree.Set(Top + "/d/totalIcoin", J("21"));
        // Moving d to 21 keeps it below c at 30, so it must stay silent. Then z at 99 enters and
        // pushes c out, and these must be the next two events.
        Backend.Tree.Set(Top + "/z", J("""{"totalIcoin":99}"""));
        Assert.Equal(["""ChildRemoved c {"totalIcoin":30}""", """ChildAdded z {"totalIcoin":99}"""], await children.NextAsync(2));
    }

    /// <summary>
    /// A window change may reach a value subscription in steps (one per child that left or entered);
    /// what matters is the value it settles on.
    /// </summary>
    private static async Task<string> NextValueSettled(EventRecorder values)
    {
        // Takes what has already arrived and keeps the newest line, then judges by its size
        // whether the window is complete.
        var line = await values.NextAsync();
        while (values.HasMore) line = await values.NextAsync();
        // Three children is a full window for this query. If d has left and b has not yet entered,
        // the value holds only c and a, so one more event is awaited.
        var count = System.Text.Json.JsonDocument.Parse(line["Value ".Length..]).RootElement.EnumerateObject().Count();
        return count == 3 ? line : await values.NextAsync();
    }

    [Fact]
    public async Task No_event_arrives_after_a_subscription_is_removed()
    {
        const string link = "velto/users/" + UserId + "/profileImageLink";
        var removed = new EventRecorder();
        var handle = Adapter.Database.Subscribe(new DatabaseQuery(link), DatabaseEventKind.Value, removed.Handler(DatabaseEventKind.Value));
        var kept = Follow(new DatabaseQuery(link), DatabaseEventKind.Value);
        Assert.Equal("Value null", await removed.NextAsync());
        Assert.Equal("Value null", await kept.NextAsync());

        // Removed twice on purpose: a second call must neither throw nor disturb the other
        // subscription on the same path.
        handle.Remove();
        handle.Remove();
        Backend.Tree.Set(link, J("\"http://a/b.png\""));
        // Once the remaining subscription has received the write, the empty queue of the removed
        // one means something; checked earlier, the event might merely be on its way.
        Assert.Equal("Value \"http://a/b.png\"", await kept.NextAsync());
        Assert.False(removed.HasMore);
    }

    [Fact]
    public async Task Another_users_values_give_one_error_event_and_nothing_else()
    {
        Backend.Tree.Set("velto/users/fb-other/totalIcoin", J("900"));
        var events = Follow(new DatabaseQuery("velto/users/fb-other/totalIcoin"), DatabaseEventKind.Value);
        Assert.Equal("Error Permission denied.", await events.NextAsync());
        // A later change must not leak through the refused subscription. The answer to the
        // permitted subscription below gives a stray event time to show up.
        Backend.Tree.Set("velto/users/fb-other/totalIcoin", J("901"));
        var mine = Follow(new DatabaseQuery("velto/users/" + UserId + "/totalIcoin"), DatabaseEventKind.Value);
        Assert.Equal("Value null", await mine.NextAsync());
        Assert.False(events.HasMore);
    }

    [Fact]
    public async Task A_forged_token_reads_nothing_and_calls_nothing()
    {
        var genuine = Backend.MintToken(UserId, 7, "Contract");
        // Replaces the last six characters and keeps the length. The second choice covers a token
        // that already ends in AAAAAA, which the first would leave unchanged.
        var forged = genuine[..^6] + (genuine.EndsWith("AAAAAA", StringComparison.Ordinal) ? "BBBBBB" : "AAAAAA");
        await using var impostor = await ConnectAsync(Backend, forged);
        var events = new EventRecorder();
        impostor.Database.Subscribe(new DatabaseQuery(State), DatabaseEventKind.Value, events.Handler(DatabaseEventKind.Value));
        // The reason's words may differ between adapters; that it is one error, and nothing else, may not.
        Assert.StartsWith("Error ", await events.NextAsync());
        // Writes to the refused path, and the call after it is a further exchange during which a
        // wrongly delivered event could arrive before the final check.
        Backend.Tree.Set(State + "/status", J("\"BETTING\""));
        var failure = await Assert.ThrowsAsync<FunctionsException>(() => impostor.Functions.CallAsync(FunctionNames.GetCurrentTime, null));
        Assert.Equal("UNAUTHENTICATED", failure.Status);
        Assert.False(events.HasMore);
    }

    [Fact]
    public async Task Calls_answer_the_same_data_and_fail_with_the_same_status()
    {
        var time = await Adapter.Functions.CallAsync(FunctionNames.GetCurrentTime, null);
        // The result is a string that itself holds JSON, so it is parsed a second time.
        var parsed = JsonNode.Parse(Assert.IsType<string>(time))!;
        Assert.True((long)parsed["currentTime"]! > 0);

        // Mixes a whole number, a fraction, a string and a null in one list, as these are easily
        // lost or retyped in conversion.
        var data = new Dictionary<string, object?> { ["parameters"] = "eyJhIjoxfQ==", ["list"] = new List<object?> { 1L, 2.5, "x", null } };
        var echo = Assert.IsAssignableFrom<IDictionary<string, object?>>(await Adapter.Functions.CallAsync("t-Echo", data));
        Assert.Equal(UserId, echo["who"]);
        var back = Assert.IsAssignableFrom<IDictionary<string, object?>>(echo["data"]);
        Assert.Equal("eyJhIjoxfQ==", back["parameters"]);
        // Numbers compare by value: the in-process adapter hands whole numbers back as doubles.
        Assert.Equal("1|2.5|x|null", string.Join("|", Assert.IsAssignableFrom<IList<object?>>(back["list"]).Select(v => v is null ? "null" : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))));

        var refused = await Assert.ThrowsAsync<FunctionsException>(() => Adapter.Functions.CallAsync("t-Refuse", null));
        // The status and the text must both arrive unchanged from the function that threw them.
        Assert.Equal(("FAILED_PRECONDITION", "Đã hết giờ cược"), (refused.Status, refused.Message));

        // An unregistered name must fail with its own status, distinct from a function that ran
        // and refused.
        var missing = await Assert.ThrowsAsync<FunctionsException>(() => Adapter.Functions.CallAsync("t-Missing", null));
        Assert.Equal("NOT_FOUND", missing.Status);
    }
}
