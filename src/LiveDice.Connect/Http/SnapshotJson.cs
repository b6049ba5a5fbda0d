/*
 * Writes a snapshot as JSON text, building the object by hand when there is a query, because
 * member order then carries the query's result.
 */
using System.Text;
using System.Text.Json;
using LiveDice.Backend.Tree;

namespace LiveDice.Connect.Http;

/// <summary>A snapshot's JSON for the game: a query's children are written in query order.</summary>
internal static class SnapshotJson
{
    public static string Of(TreeSnapshot snapshot, TreeQuery? query)
    {
        // A null value under a query also goes this way, otherwise it would come out as "{}".
        if (query is null || snapshot.Value is null) return snapshot.ToJson();
        var builder = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in snapshot.Children)
        {
            if (!first) builder.Append(',');
            first = false;
            builder.Append(JsonSerializer.Serialize(key)).Append(':').Append(TreeValue.ToJson(value));
        }
        return builder.Append('}').ToString();
    }
}
