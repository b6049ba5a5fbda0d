using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Tree;

public class TreeQueryOrderTests
{
    // Each case: the children as JSON, the query's order child, and the keys in the expected order.
    public static TheoryData<string, string, string> ChildOrderCases() => new()
    {
        // missing and null first (ties by key), then false, true, numbers, strings, objects
        { """{"s":{"v":"a"},"o":{"v":{"x":1}},"n":{"v":3},"t":{"v":true},"f":{"v":false},"m":{"w":1},"z":{"v":null,"w":2}}""", "v", "m z f t n s o" },
        // numbers ascending, fractions and negatives included
        { """{"a":{"v":10},"b":{"v":-2},"c":{"v":2.5},"d":{"v":0}}""", "v", "b d c a" },
        // strings in ordinal order: upper case before lower case, "10" before "9"
        { """{"a":{"v":"b"},"b":{"v":"B"},"c":{"v":"10"},"d":{"v":"9"}}""", "v", "c d b a" },
        // ties by key: integer keys first numerically, then the others as text
        { """{"b":{"v":1},"10":{"v":1},"a":{"v":1},"9":{"v":1},"-1":{"v":1}}""", "v", "-1 9 10 a b" },
        // "07" is not an integer key, so it sorts as text after the integers
        { """{"07":{"v":1},"8":{"v":1},"x":{"v":1}}""", "v", "8 07 x" },
        // all objects tie, so the keys decide
        { """{"k2":{"v":{"a":2}},"k1":{"v":{"a":1}}}""", "v", "k1 k2" },
        // a nested order path
        { """{"a":{"p":{"q":2}},"b":{"p":{"q":1}}}""", "p/q", "b a" },
        // a child that is a leaf has no order child: it counts as missing
        { """{"a":5,"b":{"v":1}}""", "v", "a b" },
    };

    [Theory]
    [MemberData(nameof(ChildOrderCases))]
    public void Children_are_ordered_by_a_child_as_the_protocol_says(string json, string child, string expected)
    {
        var query = TreeQuery.OrderByChild(child);
        var keys = query.Select(TreeValue.Parse(json)).Select(c => c.Key);
        Assert.Equal(expected, string.Join(' ', keys));
    }

    [Theory]
    [InlineData("""{"b":1,"a":1,"2":1,"10":1}""", "2 10 a b")]
    [InlineData("""{"x":1,"-5":1,"5":1,"2147483648":1}""", "-5 5 2147483648 x")]
    public void Key_order_puts_32_bit_integers_first(string json, string expected)
    {
        var keys = new TreeQuery().Select(TreeValue.Parse(json)).Select(c => c.Key);
        Assert.Equal(expected, string.Join(' ', keys));
    }

    [Theory]
    [InlineData(2, null, "c d")]
    [InlineData(null, 2, "a b")]
    [InlineData(9, null, "a b c d")]
    public void Limits_keep_the_last_or_first_children_in_order(int? last, int? first, string expected)
    {
        var query = TreeQuery.OrderByChild("v") with { LimitToLast = last, LimitToFirst = first };
        var keys = query.Select(TreeValue.Parse("""{"d":{"v":4},"a":{"v":1},"c":{"v":3},"b":{"v":2}}""")).Select(c => c.Key);
        Assert.Equal(expected, string.Join(' ', keys));
    }

    [Theory]
    [InlineData("\"v\"", "2", null, null, "c d")]
    [InlineData("\"v\"", null, "2", "3", "b c")]
    [InlineData("\"v\"", null, null, null, "a b c d")]
    [InlineData("\"$key\"", "1", "\"b\"", null, "d")]
    [InlineData("\"$value\"", null, null, null, "a b c d")]
    public void Protocol_parameters_build_the_same_query(string orderBy, string? limitToLast, string? startAt, string? endAt, string expected)
    {
        var query = TreeQuery.FromParameters(orderBy, null, limitToLast, startAt, endAt, null)!;
        var value = orderBy == "\"$value\""
            ? TreeValue.Parse("""{"d":4,"a":1,"c":3,"b":2}""")
            : TreeValue.Parse("""{"d":{"v":4},"a":{"v":1},"c":{"v":3},"b":{"v":2}}""");
        Assert.Equal(expected, string.Join(' ', query.Select(value).Select(c => c.Key)));
    }

    [Theory]
    [InlineData("v", null, null)]
    [InlineData(null, "3", null)]
    [InlineData("\"v\"", "0", null)]
    [InlineData("\"v\"", "-1", null)]
    [InlineData("\"v\"", "x", null)]
    [InlineData("\"$key\"", null, "5")]
    [InlineData("\"$priority\"", null, null)]
    public void Malformed_queries_are_refused(string? orderBy, string? limitToLast, string? startAt)
    {
        Assert.ThrowsAny<ArgumentException>(() => TreeQuery.FromParameters(orderBy, null, limitToLast, startAt, null, null));
    }

    [Fact]
    public void No_parameters_is_no_query()
    {
        Assert.Null(TreeQuery.FromParameters(null, null, null, null, null, null));
    }
}
