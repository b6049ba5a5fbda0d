using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace LiveDice.Backend.Http;

/// <summary>
/// Request lines as they may appear in logs: a parameter whose name resembles a credential, once
/// decoded however often it was escaped and stripped of spaces, controls and punctuation, has its
/// value hidden; so has every value or path segment that looks like a token, whatever its name.
/// </summary>
public static partial class LogRedaction
{
    private const string Hidden = "[hidden]";
    private static readonly string[] Credential = ["auth", "token", "key", "secret", "pass", "session", "sig", "cred", "jwt", "bearer", "cookie"];

    // A compact JWT (three base64url parts), or a long run of base64url or hex characters.
    [GeneratedRegex(@"[A-Za-z0-9_\-]{8,}\.[A-Za-z0-9_\-]{8,}\.[A-Za-z0-9_\-]*|[A-Za-z0-9_\-]{32,}")]
    private static partial Regex TokenLike();

    public static string QueryForLog(QueryString query)
    {
        if (!query.HasValue) return "";
        var parts = query.Value!.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var eq = parts[i].IndexOf('=', StringComparison.Ordinal);
            var rawName = eq < 0 ? parts[i] : parts[i][..eq];
            var rawValue = eq < 0 ? "" : parts[i][(eq + 1)..];
            if (LooksLikeCredential(rawName)) parts[i] = MaskTokens(rawName) + "=" + Hidden;
            else parts[i] = MaskTokens(rawName) + (eq < 0 ? "" : "=" + MaskTokens(rawValue));
        }
        return "?" + string.Join('&', parts);
    }

    /// <summary>Free text (an uploaded log line) with every token-looking run hidden.</summary>
    public static string HideTokens(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TokenLike().Replace(text, Hidden);
    }

    /// <summary>A request path with every segment that looks like a token hidden.</summary>
    public static string PathForLog(string? path) => path is null ? "" : MaskTokens(path);

    /// <summary>True when a parameter's name, decoded and stripped, names a credential.</summary>
    public static bool LooksLikeCredential(string rawName)
    {
        var name = Normalised(rawName);
        return Credential.Any(c => name.Contains(c, StringComparison.Ordinal));
    }

    /// <summary>The text with every token-looking run, found in it or in its decoded form, hidden.</summary>
    private static string MaskTokens(string text)
    {
        var decoded = Decoded(text);
        if (!TokenLike().IsMatch(decoded) && !TokenLike().IsMatch(text)) return text;
        // The raw text may spell the token with escapes, so hide in the decoded text and log that.
        return TokenLike().Replace(decoded, Hidden);
    }

    /// <summary>Unescaped until it stops changing (a few rounds at most), so %2561 is read as a.</summary>
    private static string Decoded(string text)
    {
        var current = text.Replace('+', ' ');
        for (var round = 0; round < 4; round++)
        {
            string next;
            try
            {
                next = Uri.UnescapeDataString(current);
            }
            catch (UriFormatException)
            {
                break;
            }
            if (next == current) break;
            current = next;
        }
        return current;
    }

    private static string Normalised(string rawName)
    {
        var decoded = Decoded(rawName);
        var kept = new StringBuilder(decoded.Length);
        foreach (var c in decoded.Normalize(NormalizationForm.FormKC))
        {
            if (char.IsLetterOrDigit(c)) kept.Append(char.ToLowerInvariant(c));
        }
        return kept.ToString();
    }
}
