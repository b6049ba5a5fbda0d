using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace LiveDice.Backend.Auth;

/// <summary>
/// Mints and verifies user tokens: compact JWTs signed with HMAC-SHA256 whose claims are
/// "sub" (facebookId), "uid", "name", "iat" and "exp" (seconds). Only the HS256 header this
/// service writes is accepted, so a token cannot pick its own algorithm.
/// </summary>
public sealed class TokenService
{
    private const string Header = "{\"alg\":\"HS256\",\"typ\":\"JWT\"}";
    private static readonly string EncodedHeader = Base64Url(Encoding.UTF8.GetBytes(Header));

    private readonly byte[] _secret;
    private readonly TimeProvider _clock;

    /// <param name="secret">At least 32 bytes; see <see cref="SigningSecret"/>.</param>
    public TokenService(byte[] secret, TimeProvider clock)
    {
        if (secret.Length < 32) throw new ArgumentException("The signing secret must be at least 32 bytes.", nameof(secret));
        _secret = (byte[])secret.Clone();
        _clock = clock;
    }

    public string Mint(string facebookId, long uid, string name, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(facebookId);
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["sub"] = facebookId,
            ["uid"] = uid,
            ["name"] = name,
            ["iat"] = now,
            ["exp"] = now + (long)lifetime.TotalSeconds,
        });
        var signingInput = EncodedHeader + "." + Base64Url(payload);
        return signingInput + "." + Base64Url(Sign(signingInput));
    }

    /// <summary>Checks a token's form, signature and expiry. Never throws for a bad token.</summary>
    public TokenFailure Verify(string? token, out CallerIdentity? identity)
    {
        identity = null;
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return TokenFailure.Malformed;
        var parts = token.Split('.');
        if (parts.Length != 3 || !string.Equals(parts[0], EncodedHeader, StringComparison.Ordinal)) return TokenFailure.Malformed;
        var signature = FromBase64Url(parts[2]);
        if (signature is null) return TokenFailure.Malformed;
        var expected = Sign(parts[0] + "." + parts[1]);
        if (!CryptographicOperations.FixedTimeEquals(signature, expected)) return TokenFailure.BadSignature;
        var payload = FromBase64Url(parts[1]);
        if (payload is null) return TokenFailure.Malformed;
        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return TokenFailure.Malformed;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(sub.GetString())) return TokenFailure.Malformed;
            if (!WholeNumber(root, "uid", out var uidValue) || !WholeNumber(root, "exp", out var expValue)) return TokenFailure.Malformed;
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (_clock.GetUtcNow().ToUnixTimeSeconds() >= expValue) return TokenFailure.Expired;
            identity = new CallerIdentity(sub.GetString()!, uidValue, name, expValue * 1000);
            return TokenFailure.None;
        }
        catch (JsonException)
        {
            return TokenFailure.Malformed;
        }
    }

    // A claim of another type ("42" as a text) is a malformed token, not a failure of ours.
    private static bool WholeNumber(JsonElement claims, string name, out long value)
    {
        value = 0;
        return claims.TryGetProperty(name, out var claim) && claim.ValueKind == JsonValueKind.Number && claim.TryGetInt64(out value);
    }

    private byte[] Sign(string signingInput) => HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes(signingInput));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Unpadded base64url in its one canonical spelling: no padding, no other characters, no unused
    /// bits set, so that one token has exactly one text.
    /// </summary>
    private static byte[]? FromBase64Url(string text)
    {
        if (text.Length % 4 == 1) return null;
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return null;
        }
        var base64 = text.Replace('-', '+').Replace('_', '/');
        base64 += (base64.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
        return string.Equals(Base64Url(bytes), text, StringComparison.Ordinal) ? bytes : null;
    }
}
