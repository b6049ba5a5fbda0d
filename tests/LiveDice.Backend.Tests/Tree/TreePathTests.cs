/*
 * Pins which paths TreePath.Parse accepts and how it normalises them, and checks that keys in
 * parsed JSON and the depth of written values obey the same limits.
 */
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Tree;

public class TreePathTests
{
    [Theory]
    [InlineData("a/b", "a/b")]
    [InlineData("/a/b", "a/b")]
    [InlineData("a/b/", "a/b")]
    [InlineData("/", "")]
    [InlineData("", "")]
    public void A_leading_or_trailing_slash_names_the_same_place(string path, string expected)
    {
        Assert.Equal(expected, TreePath.Parse(path).ToString());
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a$")]
    [InlineData("#a")]
    [InlineData("a[0]")]
    [InlineData("a]")]
    [InlineData("a\u0001b")]
    [InlineData("a\u007fb")]
    [InlineData("a\nb")]
    public void Forbidden_characters_are_refused(string key)
    {
        Assert.Throws<TreePathException>(() => TreePath.Parse("root/" + key));
        // Control characters are written as JSON escapes, which keeps the JSON itself valid, so it
        // is the key that gets refused.
        Assert.Throws<TreePathException>(() => TreeValue.Parse("{\"" + key.Replace("\n", "\\n").Replace("\u0001", "\\u0001").Replace("\u007f", "\\u007f") + "\":1}"));
    }

    [Fact]
    public void Depth_is_limited_to_32_in_paths_and_in_written_values()
    {
        var deep = string.Join('/', Enumerable.Range(0, 32).Select(i => "k" + i));
        Assert.Equal(32, TreePath.Parse(deep).Depth);
        Assert.Throws<TreePathException>(() => TreePath.Parse(deep + "/more"));

        var tree = new RealtimeTree();
        // The limit counts the path and the value together: 31 segments plus a make 32, while a/b
        // below them makes 33.
        var path31 = string.Join('/', Enumerable.Range(0, 31).Select(i => "k" + i));
        tree.Set(path31, TreeValue.Parse("""{"a":1}"""));
        Assert.Throws<TreePathException>(() => tree.Set(path31, TreeValue.Parse("""{"a":{"b":1}}""")));
    }

    [Fact]
    public void Keys_longer_than_768_bytes_are_refused()
    {
        TreePath.Parse(new string('a', 768));
        Assert.Throws<TreePathException>(() => TreePath.Parse(new string('a', 769)));
        // Length is counted in bytes, not characters: this letter takes three in UTF-8, so 300 of
        // them make 900.
        Assert.Throws<TreePathException>(() => TreePath.Parse(new string('ắ', 300)));
    }
}
