/*
 * Checks how DataSnapshot reads the JSON text of a database location. Children and Value present
 * the parsed content, while GetRawJsonValue gives JSON text back, and Child walks down a path
 * separated by slashes. An absent, empty or null text counts as a location without a value, but
 * broken text throws from the constructor.
 */
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests;

public sealed class DataSnapshotTests
{
    [Fact]
    public void Children_and_value_keep_the_text_order()
    {
        // The keys are sorted neither by name nor by dateTime, so only keeping the order of the
        // text gives c, a, b.
        var snapshot = new DataSnapshot("history", """{"c":{"dateTime":3},"a":{"dateTime":1},"b":{"dateTime":2}}""");

        Assert.Equal(["c", "a", "b"], snapshot.Children.Select(c => c.Key));
        Assert.Equal(["c", "a", "b"], ((IDictionary<string, object?>)snapshot.Value!).Keys);
        Assert.Equal("""{"dateTime":3}""", snapshot.Children[0].GetRawJsonValue());
        Assert.Equal(3L, ((IDictionary<string, object?>)snapshot.Children[0].Value!)["dateTime"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void An_empty_location_has_no_value(string? raw)
    {
        var snapshot = new DataSnapshot("x", raw);
        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.Value);
        Assert.Null(snapshot.GetRawJsonValue());
        Assert.Empty(snapshot.Children);
    }

    [Fact]
    public void Leaves_are_plain_values()
    {
        Assert.Equal(1500L, new DataSnapshot("t", "1500").Value);
        Assert.Equal(true, new DataSnapshot("t", "true").Value);
        // Text that looks like a date stays a string and does not become a DateTime.
        Assert.Equal("2024-01-01T00:00:00Z", new DataSnapshot("t", "\"2024-01-01T00:00:00Z\"").Value);
        Assert.Equal(1.5, new DataSnapshot("t", "1.5").Value);
        // The raw form keeps the JSON quotes, which Value drops.
        Assert.Equal("\"http://x\"", new DataSnapshot("t", "\"http://x\"").GetRawJsonValue());
    }

    [Fact]
    public void Child_walks_a_path()
    {
        var snapshot = new DataSnapshot("players", """{"fb1":{"icoinToken":{"k":{"icoinValue":10}}}}""");
        var chip = snapshot.Child("fb1/icoinToken/k");
        Assert.Equal("k", chip.Key);
        Assert.Equal("""{"icoinValue":10}""", chip.GetRawJsonValue());
        // An unknown child gives a snapshot that does not exist rather than null, so calls can be
        // chained.
        Assert.False(snapshot.Child("nobody").Exists);
    }

    [Fact]
    public void Malformed_text_is_refused()
    {
        Assert.ThrowsAny<Exception>(() => new DataSnapshot("x", "{"));
        // A second value after a complete one is refused too, not silently dropped.
        Assert.ThrowsAny<Exception>(() => new DataSnapshot("x", "1 2"));
    }
}
