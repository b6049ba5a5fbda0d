/*
 * Feeds puts and patches straight into a StreamView, with no connection, and checks the event that
 * Apply returns. Apply works each delta into the value the view holds and compares the result with
 * what was there before; it returns null when nothing differs. The order of calls therefore
 * matters: a root put comes first and sets the base for the deltas after it. Describe shortens an
 * event to text such as "Removed:a Added:d", so kinds, keys and their order are checked together.
 */
using LiveDice.Backend.Tree;
using LiveDice.Connect.Http;

namespace LiveDice.Connect.Tests.Http;

public sealed class StreamViewTests
{
    private static TreeDelta Put(string path, string json) => TreeDelta.Put(path, TreeValue.Parse(json));

    private static TreeDelta Patch(string path, params (string Key, string Json)[] entries) =>
        TreeDelta.Patch(path, entries.Select(e => new KeyValuePair<string, TreeValue?>(e.Key, TreeValue.Parse(e.Json))).ToList());

    private static string Describe(TreeEvent? change) =>
        change is null ? "none" : string.Join(" ", change.ChildChanges().Select(c => $"{c.Kind}:{c.Key}"));

    [Fact]
    public void The_first_put_adds_every_child_in_query_order_and_always_counts_as_a_change()
    {
        var view = new StreamView("top", TreeQuery.OrderByChild("totalIcoin"));
        var first = view.Apply(Put("/", """{"a":{"totalIcoin":30},"b":{"totalIcoin":10},"c":{"totalIcoin":20}}"""));
        Assert.True(first!.IsInitial);
        // Sorted by totalIcoin the children are b with 10, c with 20 and a with 30, whatever their
        // order in the JSON.
        Assert.Equal("Added:b Added:c Added:a", Describe(first));

        // Even an empty place gives a first event, so that a listener learns that the value is
        // known to be null.
        var empty = new StreamView("nothing", null).Apply(Put("/", "null"));
        Assert.NotNull(empty);
        Assert.Null(empty.Current.Value);
    }

    [Fact]
    public void One_event_gives_removed_then_added_then_changed_and_an_undone_change_gives_nothing()
    {
        var view = new StreamView("players", null);
        view.Apply(Put("/", """{"a":{"n":1},"b":{"n":2},"c":{"n":3}}"""));

        // The patch names c, d and a in that order, yet the event lists the removal first, then
        // the addition, then the change.
        var change = view.Apply(Patch("/", ("c", """{"n":4}"""), ("d", """{"n":5}"""), ("a", "null")));
        Assert.Equal("Removed:a Added:d Changed:c", Describe(change));

        // Writing the value that is already there, or null where nothing exists, changes nothing
        // and so gives no event.
        Assert.Null(view.Apply(Patch("/", ("b", """{"n":2}"""))));
        Assert.Null(view.Apply(Put("/zzz", "null")));

        // A write deeper down is reported as a change of the root's direct child that contains it.
        change = view.Apply(Put("/b/n", "7"));
        Assert.Equal("Changed:b", Describe(change));
        Assert.Equal(7, change!.Current.Value!.At(TreePath.Parse("b/n"))!.AsInt64);
    }

    [Fact]
    public void A_fresh_put_after_a_reconnection_reports_only_what_changed_meanwhile()
    {
        var view = new StreamView("players", null);
        view.Apply(Put("/", """{"p1":{"icoinToken":{"k1":{"icoinValue":10}}}}"""));

        Assert.Null(view.Apply(Put("/", """{"p1":{"icoinToken":{"k1":{"icoinValue":10}}}}""")));
        var change = view.Apply(Put("/", """{"p1":{"icoinToken":{"k1":{"icoinValue":10},"k2":{"icoinValue":50}}},"p2":{"name":"B"}}"""));
        Assert.False(change!.IsInitial);
        Assert.Equal("Added:p2 Changed:p1", Describe(change));
    }

    [Fact]
    public void A_limited_view_keeps_to_its_window_even_when_the_server_only_sends_the_newcomer()
    {
        var view = new StreamView("top", TreeQuery.OrderByChild("totalIcoin", limitToLast: 2));
        view.Apply(Put("/", """{"a":{"totalIcoin":10},"b":{"totalIcoin":20}}"""));
        // With c at 30 the last two are b and c, so a at 10 drops out although no delta removed
        // it.
        var change = view.Apply(Put("/c", """{"totalIcoin":30}"""));
        Assert.Equal("Removed:a Added:c", Describe(change));
        Assert.Equal(["b", "c"], change!.Current.Children.Select(c => c.Key));
    }

    [Fact]
    public void Patch_keys_may_name_deeper_places_and_writes_below_a_leaf_make_an_object()
    {
        var view = new StreamView("state", null);
        view.Apply(Put("/", """{"status":"NONE","top1":"x"}"""));
        // The key "top1/name" is read as a path. Since top1 holds the leaf "x", that leaf gives
        // way to an object with the name in it.
        var change = view.Apply(Patch("/", ("top1/name", "\"A\""), ("status", "\"TOP3\"")));
        Assert.Equal("""{"status":"TOP3","top1":{"name":"A"}}""", change!.Current.ToJson());
    }
}
