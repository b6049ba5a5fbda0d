/*
 * Builds the parameters in a fixed order from the parts the query sets; LocationUri appends them
 * to the address.
 */
using System.Globalization;
using System.Text.Json;
using LiveDice.Backend.Tree;

namespace LiveDice.Connect.Http;

/// <summary>Writes a query as the streaming protocol's query-string parameters.</summary>
public static class QueryString
{
    public static string Of(TreeQuery? query)
    {
        // LocationUri leaves out the question mark when it gets this empty text.
        if (query is null) return "";
        var parts = new List<string>();
        var orderBy = query.OrderBy switch
        {
            TreeOrderBy.Child => query.ChildPath!.ToString(),
            TreeOrderBy.Value => "$value",
            _ => "$key",
        };
        // The value is JSON, so the name is quoted before it is escaped: score becomes
        // %22score%22.
        parts.Add("orderBy=" + Uri.EscapeDataString(JsonSerializer.Serialize(orderBy)));
        if (query.LimitToFirst is { } first) parts.Add("limitToFirst=" + first.ToString(CultureInfo.InvariantCulture));
        if (query.LimitToLast is { } last) parts.Add("limitToLast=" + last.ToString(CultureInfo.InvariantCulture));
        // The Has flags decide, not the values, so a bound set to null is still written.
        if (query.HasStartAt) parts.Add("startAt=" + Uri.EscapeDataString(TreeValue.ToJson(query.StartAt)));
        if (query.HasEndAt) parts.Add("endAt=" + Uri.EscapeDataString(TreeValue.ToJson(query.EndAt)));
        if (query.HasEqualTo) parts.Add("equalTo=" + Uri.EscapeDataString(TreeValue.ToJson(query.EqualTo)));
        return string.Join("&", parts);
    }
}
