using Microsoft.AspNetCore.Http;

namespace LiveDice.Backend.Http;

/// <summary>Finds the token a request carries.</summary>
internal static class BearerToken
{
    /// <summary>The "Authorization: Bearer" header only (callable functions, operator).</summary>
    public static string? FromHeader(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (header.Length <= prefix.Length || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>The header, else the "auth" or "access_token" query parameter (reads of the tree).</summary>
    public static string? FromHeaderOrQuery(HttpRequest request)
    {
        var token = FromHeader(request);
        if (token is not null) return token;
        foreach (var name in new[] { "auth", "access_token" })
        {
            var value = request.Query[name].ToString();
            if (value.Length > 0) return value;
        }
        return null;
    }
}
