using Microsoft.AspNetCore.Http;

namespace LiveDice.Backend.Http;

/// <summary>Request lines as they may appear in logs: token-bearing parameters are hidden.</summary>
public static class LogRedaction
{
    private static readonly string[] Secret = ["auth", "access_token", "token", "key"];

    public static string QueryForLog(QueryString query)
    {
        if (!query.HasValue) return "";
        var parts = query.Value!.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var eq = parts[i].IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? parts[i] : parts[i][..eq]);
            if (Secret.Any(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase)))
                parts[i] = (eq < 0 ? parts[i] : parts[i][..eq]) + "=[hidden]";
        }
        return "?" + string.Join('&', parts);
    }
}
