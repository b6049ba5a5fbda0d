/*
 * Checks the life of a sign-in token and of the key behind it. Tokens are minted and verified by
 * TokenService under one shared secret, with a manual clock so that expiry needs no waiting.
 * Altered tokens are built from a good one or signed by hand, then fed to a single theory that
 * expects an exact failure and no identity. The last test runs SigningSecret against a temporary
 * folder on the real disk.
 */
using System.Text;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Tests.Support;

namespace LiveDice.Backend.Tests.Auth;

public class TokenServiceTests
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("a-test-secret-that-is-32-bytes-long!");

    [Fact]
    public void A_minted_token_verifies_to_its_user()
    {
        var tokens = new TokenService(Secret, new ManualClock());
        var token = tokens.Mint("fb-1", 42, "Người chơi", TimeSpan.FromHours(1));
        Assert.Equal(TokenFailure.None, tokens.Verify(token, out var who));
        // The expected expiry is taken from the result itself, so this compares the ids and the
        // name only. The accented name also shows that non-ASCII text survives the round trip.
        Assert.Equal(new CallerIdentity("fb-1", 42, "Người chơi", who!.ExpiresAtMs), who);
    }

    public static TheoryData<string, TokenFailure> Forgeries()
    {
        var tokens = new TokenService(Secret, new ManualClock());
        // Valid as it stands, so each row derived from it fails because of its own alteration.
        var good = tokens.Mint("fb-1", 42, "A", TimeSpan.FromHours(1));
        var parts = good.Split('.');
        var otherSecret = new TokenService(Encoding.UTF8.GetBytes("another-secret-that-is-32-bytes-long"), new ManualClock()).Mint("fb-1", 42, "A", TimeSpan.FromHours(1));
        // Names another user but is paired below with the signature of the first payload, which no
        // longer matches.
        var forgedPayload = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"sub\":\"fb-2\",\"uid\":42,\"exp\":99999999999}")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var noneHeader = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"alg\":\"none\"}")).TrimEnd('=');
        // The signature's last character carries two unused bits; this one sets one of them.
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // A 32-byte signature takes 43 characters, the last holding four data bits and two zero
        // bits. Its index is therefore a multiple of 4, at most 60, so adding 1 stays inside the
        // alphabet and decodes to the same bytes.
        var lastBits = Alphabet[Alphabet.IndexOf(parts[2][^1], StringComparison.Ordinal) + 1];
        return new()
        {
            { otherSecret, TokenFailure.BadSignature },
            { parts[0] + "." + forgedPayload + "." + parts[2], TokenFailure.BadSignature },
            { noneHeader + "." + parts[1] + ".", TokenFailure.Malformed },
            { parts[0] + "." + parts[1], TokenFailure.Malformed },
            { parts[0] + "." + parts[1] + ".!!!", TokenFailure.Malformed },
            { "", TokenFailure.Malformed },
            { "garbage", TokenFailure.Malformed },
            // One token, one spelling: padding, whitespace or unused low bits make another text of the same bytes.
            { good + "=", TokenFailure.Malformed },
            { parts[0] + "=." + parts[1] + "." + parts[2], TokenFailure.Malformed },
            { good + " ", TokenFailure.Malformed },
            { parts[0] + "." + parts[1] + "." + parts[2][..^1] + lastBits, TokenFailure.Malformed },
            // Correctly signed, but with claims of the wrong type.
            { Signed("{\"sub\":\"fb-1\",\"uid\":\"42\",\"exp\":99999999999}"), TokenFailure.Malformed },
            { Signed("{\"sub\":\"fb-1\",\"uid\":42,\"exp\":\"99999999999\"}"), TokenFailure.Malformed },
            { Signed("{\"sub\":\"fb-1\",\"uid\":4.5,\"exp\":99999999999}"), TokenFailure.Malformed },
            { Signed("{\"sub\":7,\"uid\":42,\"exp\":99999999999}"), TokenFailure.Malformed },
            { Signed("[1,2]"), TokenFailure.Malformed },
        };
    }

    /// <summary>A token with these claims, signed with the test secret as the service signs.</summary>
    private static string Signed(string claims)
    {
        static string Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var input = Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." + Url(Encoding.UTF8.GetBytes(claims));
        // The HMAC covers the encoded text, dot included, not the decoded JSON. It has to be
        // right, or these rows would not get as far as their claims.
        return input + "." + Url(System.Security.Cryptography.HMACSHA256.HashData(Secret, Encoding.ASCII.GetBytes(input)));
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Forged_and_malformed_tokens_are_refused(string token, TokenFailure expected)
    {
        var tokens = new TokenService(Secret, new ManualClock());
        Assert.Equal(expected, tokens.Verify(token, out var who));
        // A refusal must not leave a usable identity in the out parameter.
        Assert.Null(who);
    }

    [Fact]
    public void An_expired_token_is_refused()
    {
        var clock = new ManualClock();
        var tokens = new TokenService(Secret, clock);
        var token = tokens.Mint("fb-1", 1, "A", TimeSpan.FromMinutes(5));
        clock.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal(TokenFailure.None, tokens.Verify(token, out _));
        // Now 4 + 1 = 5 minutes, exactly the lifetime: a token is already expired at its expiry
        // instant.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(TokenFailure.Expired, tokens.Verify(token, out _));
    }

    [Fact]
    public void A_short_secret_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new TokenService(new byte[16], TimeProvider.System));
    }

    [Fact]
    public void The_secret_file_is_made_once_and_kept_private()
    {
        // A fresh name per run, not created here: Resolve has to make the folder itself.
        var folder = Path.Combine(Path.GetTempPath(), "livedice-secret-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = SigningSecret.Resolve(null, folder);
            // Equal bytes on the second call show that the stored secret is read back, not
            // generated again.
            var second = SigningSecret.Resolve(null, folder);
            Assert.Equal(first, second);
            Assert.Equal(32, first.Length);
            if (!OperatingSystem.IsWindows())
            {
                // An exact match on owner read and write, so any group or other permission bit
                // fails the test.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SigningSecret.FileName)));
            }
            Assert.Equal(Encoding.UTF8.GetBytes("an-environment-secret-of-32-bytes-or-more"), SigningSecret.Resolve("an-environment-secret-of-32-bytes-or-more", folder));
            // A secret file already exists in the folder, yet a too short explicit value throws
            // instead of falling back to it.
            Assert.Throws<InvalidOperationException>(() => SigningSecret.Resolve("short", folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
