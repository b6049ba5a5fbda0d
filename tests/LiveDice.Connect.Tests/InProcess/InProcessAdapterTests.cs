/*
 * Checks the in-process adapter through which the game's database and function interfaces reach a
 * RoomBackend without HTTP. The database tests write to the backend's tree and look at the events
 * collected by Follow; they need no waiting, because events arrive before the write returns. The
 * function tests call through the connection and check the answer or the status of the exception.
 * Both sides act as the user fb-me, whose token is minted in the constructor.
 */
using System.Text;
using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;
using LiveDice.Connect.InProcess;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.InProcess;

public sealed class InProcessAdapterTests : IDisposable
{
    /// <summary>
    /// With no bots and no call to Tick, the tree changes only through what a test does itself.
    /// </summary>
    private readonly RoomBackend _backend = RoomBackend.Create(new BackendOptions
    {
        BotCount = 0,
        TokenSecret = Encoding.UTF8.GetBytes("a-connect-test-secret-of-32-bytes!"),
    });

    private readonly string _token;
    private readonly InProcessConnection _connection;

    public InProcessAdapterTests()
    {
        _token = _backend.MintToken("fb-me", 7, "Tôi");
        _connection = new InProcessConnection(_backend, () => _token);
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Subscribe delivers the current state before it returns, so the list may already hold events
    /// when the caller gets it.
    /// </summary>
    private List<DatabaseEvent> Follow(DatabaseQuery query, DatabaseEventKind kind, out IDatabaseSubscription handle)
    {
        var events = new List<DatabaseEvent>();
        handle = _connection.Database.Subscribe(query, kind, (_, e) => { lock (events) events.Add(e); });
        return events;
    }

    [Fact]
    public void A_value_subscription_gets_the_value_at_once_then_each_change_until_removed()
    {
        var events = Follow(new DatabaseQuery(RoomPaths.Balance("fb-me")), DatabaseEventKind.Value, out var handle);
        // A balance that was never set still gives one event, whose snapshot says that nothing
        // exists there.
        Assert.False(events.Single().Snapshot!.Exists);
        Assert.Equal("totalIcoin", events.Single().Snapshot!.Key);

        _backend.Tree.Set(RoomPaths.Balance("fb-me"), TreeValue.From(1500L));
        Assert.Equal("1500", events[^1].Snapshot!.GetRawJsonValue());
        handle.Remove();
        _backend.Tree.Set(RoomPaths.Balance("fb-me"), TreeValue.From(1000L));
        // The two events are the missing value at the start and 1500; the write of 1000 came after
        // Remove.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_query_lists_its_children_in_query_order()
    {
        _backend.Tree.Set("livestream/roomGameTopScore", TreeValue.Parse("""{"a":{"totalIcoin":30},"b":{"totalIcoin":10},"c":{"totalIcoin":20},"d":{"totalIcoin":5}}"""));
        // The last three by totalIcoin are b with 10, c with 20 and a with 30; d with 5 falls
        // outside the limit.
        var events = Follow(new DatabaseQuery("livestream/roomGameTopScore", "totalIcoin", 3), DatabaseEventKind.Value, out _);
        Assert.Equal(["b", "c", "a"], events.Single().Snapshot!.Children.Select(c => c.Key));
    }

    [Fact]
    public void Child_events_start_with_one_added_per_child_then_follow_changes()
    {
        // Written before the subscriptions start, so ChildAdded reports both players at once while
        // ChildChanged has nothing to tell.
        _backend.Tree.Set(RoomPaths.Players, TreeValue.Parse("""{"p1":{"name":"A"},"p2":{"name":"B"}}"""));
        var added = Follow(new DatabaseQuery(RoomPaths.Players), DatabaseEventKind.ChildAdded, out _);
        var changed = Follow(new DatabaseQuery(RoomPaths.Players), DatabaseEventKind.ChildChanged, out _);
        var removed = Follow(new DatabaseQuery(RoomPaths.Players), DatabaseEventKind.ChildRemoved, out _);
        Assert.Equal(["p1", "p2"], added.Select(e => e.Snapshot!.Key));
        Assert.Empty(changed);

        // One update covers three cases: the deep key p1/name changes p1, p3 is new, and null
        // removes p2.
        _backend.Tree.Update(RoomPaths.Players, ("p1/name", TreeValue.From("A2")), ("p3", TreeValue.Parse("""{"name":"C"}""")), ("p2", null));
        // The list holds past events and not the present children, so p2 stays in it after its
        // removal.
        Assert.Equal(["p1", "p2", "p3"], added.Select(e => e.Snapshot!.Key));
        Assert.Equal("""{"name":"A2"}""", changed.Single().Snapshot!.GetRawJsonValue());
        Assert.Equal("p2", removed.Single().Snapshot!.Key);
    }

    [Theory]
    [InlineData("velto/users/fb-other/totalIcoin")]
    [InlineData("livestream/roomGamePlayersHistory/fb-other")]
    [InlineData("bad.path")]
    public void A_location_the_user_may_not_read_gets_one_error(string path)
    {
        // Another user's balance, another user's history and a malformed path end alike: Subscribe
        // does not throw but delivers a single event with an error.
        var events = Follow(new DatabaseQuery(path), DatabaseEventKind.Value, out var handle);
        Assert.NotNull(events.Single().DatabaseError);
        // The handle must accept Remove even though the subscription was refused.
        handle.Remove();
    }

    [Fact]
    public async Task Calls_carry_the_user_s_token_and_answers_come_back_as_plain_data()
    {
        var user = new Dictionary<string, object?> { ["facebookId"] = "fb-me", ["firebaseToken"] = _token, ["name"] = "Tôi", ["profileImageLink"] = null, ["uid"] = 7 };
        // The arguments are packed twice: the user goes into a JSON text, and that text is sent as
        // Base64 in the "parameters" entry.
        var inner = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?> { ["user"] = user });
        var join = await _connection.Functions.CallAsync("g1-JoinGame", new Dictionary<string, object?> { ["parameters"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(inner)) });
        Assert.Contains("\"status\":\"OK\"", Assert.IsType<string>(join));
        var time = Assert.IsType<string>(await _connection.Functions.CallAsync("g1-GetCurrentTime", null));
        Assert.Contains("currentTime", time);
        // Joining gives a new player a starting balance of 10,000, which shows that the call
        // reached the backend's tree.
        Assert.Equal(10_000, _backend.Tree.Get(RoomPaths.Balance("fb-me"))!.AsInt64);
    }

    [Fact]
    public async Task A_failed_call_throws_with_the_backend_s_status()
    {
        // "%%%" is not Base64, so the call fails while its arguments are unpacked.
        var garbled = await Assert.ThrowsAsync<FunctionsException>(() => _connection.Functions.CallAsync("g1-PlayerBetting", new Dictionary<string, object?> { ["parameters"] = "%%%" }));
        Assert.Equal("INVALID_ARGUMENT", garbled.Status);
        // The token comes from a delegate; when it returns null, even a call without arguments is
        // refused.
        var anonymous = new InProcessConnection(_backend, () => null);
        var refused = await Assert.ThrowsAsync<FunctionsException>(() => anonymous.Functions.CallAsync("g1-GetCurrentTime", null));
        Assert.Equal("UNAUTHENTICATED", refused.Status);
        var missing = await Assert.ThrowsAsync<FunctionsException>(() => _connection.Functions.CallAsync("nope", null));
        Assert.Equal("NOT_FOUND", missing.Status);
    }

    [Fact]
    public async Task Calls_run_off_the_calling_thread()
    {
        // Read before the await, since the test may go on in another thread afterwards.
        var caller = Environment.CurrentManagedThreadId;
        var ran = 0;
        // The probe notes the thread on which the backend runs it, for comparison with the
        // caller's.
        _backend.Functions.Register("probe", _ => { ran = Environment.CurrentManagedThreadId; return null; });
        await _connection.Functions.CallAsync("probe", null);
        Assert.NotEqual(caller, ran);
    }
}
