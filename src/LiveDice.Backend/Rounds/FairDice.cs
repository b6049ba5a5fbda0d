using System.Security.Cryptography;
using System.Text;

namespace LiveDice.Backend.Rounds;

/// <summary>
/// Provably fair dice (docs/fair-dice.md): a round's dice are drawn from HMAC-SHA256 keyed with its
/// secret seed over its game id, by rejection sampling so each face is exactly as likely; the seed's
/// SHA-256 is published before the first bet and the seed after the round is paid.
/// </summary>
public static class FairDice
{
    public const int SeedBytes = 32;

    /// <summary>Bytes at or above this are skipped: 252 is the largest multiple of 6 that fits in a byte.</summary>
    private const int Limit = 252;

    /// <summary>The published commitment of a seed: the SHA-256 of its bytes, lower-case hex.</summary>
    public static string Commitment(string seedHex) => Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(seedHex)));

    /// <summary>The three dice of the round <paramref name="gameId"/> drawn with <paramref name="seedHex"/>.</summary>
    public static (int Dice1, int Dice2, int Dice3) Roll(string seedHex, string gameId)
    {
        var key = Convert.FromHexString(seedHex);
        Span<int> dice = stackalloc int[3];
        var found = 0;
        for (var block = 0; found < 3; block++)
        {
            // Block 0 is the HMAC of the game id; the rare round that skips more than 29 of its 32 bytes reads on.
            var message = block == 0 ? gameId : gameId + ":" + block.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var b in HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(message)))
            {
                if (b >= Limit) continue;
                dice[found++] = 1 + b % 6;
                if (found == 3) break;
            }
        }
        return (dice[0], dice[1], dice[2]);
    }

    /// <summary>
    /// True when the seed is a well-formed seed whose commitment is the one published, and it draws
    /// exactly these dice for this round.
    /// </summary>
    public static bool Verify(string seedHex, string commitmentHex, string gameId, int dice1, int dice2, int dice3)
    {
        if (seedHex.Length != SeedBytes * 2 || !IsHex(seedHex)) return false;
        if (!string.Equals(Commitment(seedHex), commitmentHex, StringComparison.OrdinalIgnoreCase)) return false;
        return Roll(seedHex, gameId) == (dice1, dice2, dice3);
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }
}
