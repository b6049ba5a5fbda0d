using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>
/// Checks the room's dice on the player's side. Each round's commitment (the SHA-256 of its secret
/// seed) is remembered the first time a state record shows it, before any bet; once the seed is
/// published the round verifies when the seed hashes to that commitment and draws the round's dice:
/// HMAC-SHA256(seed, gameId) read byte by byte, bytes of 252 and over skipped, each other byte b a
/// die of 1 + b mod 6. A commitment that changes during a round fails it.
/// </summary>
public sealed class RoundVerifier
{
    /// <summary>Rounds whose commitment is remembered; older ones are forgotten first.</summary>
    public const int RememberedRounds = 64;

    private const int SeedBytes = 32;

    private readonly Dictionary<string, string> commitments = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);

    /// <summary>Notes the commitment a record shows for a round (the first one seen is the one that counts).</summary>
    public void Observe(string? gameId, string? seedHash)
    {
        if (string.IsNullOrEmpty(gameId) || string.IsNullOrEmpty(seedHash))
        {
            return;
        }

        if (commitments.TryGetValue(gameId, out var first))
        {
            if (!string.Equals(first, seedHash, StringComparison.OrdinalIgnoreCase))
            {
                changed.Add(gameId);
            }

            return;
        }

        commitments[gameId] = seedHash;
        order.Enqueue(gameId);
        while (order.Count > RememberedRounds)
        {
            var old = order.Dequeue();
            commitments.Remove(old);
            changed.Remove(old);
        }
    }

    /// <summary>The verdict on a state record's snapshot (its gameId, seedHash, seed and dice), noting its commitment first.</summary>
    public RoundVerdict CheckState(DataSnapshot state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return Check(state.Value as IDictionary<string, object?>, Text(state.Child("gameId").Value));
    }

    /// <summary>The verdict on one row of the room's history (keyed by its game id).</summary>
    public RoundVerdict CheckHistory(string gameId, IDictionary<string, object?>? row) => Check(row, gameId);

    /// <summary>
    /// True when <paramref name="seedHex"/> is a seed of 32 bytes whose SHA-256 is
    /// <paramref name="commitmentHex"/> and which draws these dice for this round.
    /// </summary>
    public static bool Verify(string? seedHex, string? commitmentHex, string? gameId, int dice1, int dice2, int dice3)
    {
        if (seedHex is not { Length: SeedBytes * 2 } || commitmentHex is null || string.IsNullOrEmpty(gameId) || !seedHex.All(char.IsAsciiHexDigit))
        {
            return false;
        }

        var seed = Convert.FromHexString(seedHex);
        if (!string.Equals(Convert.ToHexString(SHA256.HashData(seed)), commitmentHex, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var drawn = Roll(seed, gameId);
        return drawn[0] == dice1 && drawn[1] == dice2 && drawn[2] == dice3;
    }

    private RoundVerdict Check(IDictionary<string, object?>? fields, string? gameId)
    {
        if (fields is null || string.IsNullOrEmpty(gameId))
        {
            return RoundVerdict.Unchecked;
        }

        var shown = Text(fields.TryGetValue("seedHash", out var h) ? h : null);
        Observe(gameId, shown);
        var seed = Text(fields.TryGetValue("seed", out var s) ? s : null);
        if (string.IsNullOrEmpty(seed))
        {
            return RoundVerdict.Unchecked;
        }

        var committed = commitments.GetValueOrDefault(gameId) ?? shown;
        if (changed.Contains(gameId) || committed is null)
        {
            return RoundVerdict.Failed;
        }

        var dice1 = Die(fields, "dice1");
        var dice2 = Die(fields, "dice2");
        var dice3 = Die(fields, "dice3");
        if (!Verify(seed, committed, gameId, dice1, dice2, dice3))
        {
            return RoundVerdict.Failed;
        }

        // The gate, when shown, must be the one the dice name.
        var gate = Text(fields.TryGetValue("gate", out var g) ? g : null);
        return string.IsNullOrEmpty(gate) || gate == Gate(dice1, dice2, dice3) ? RoundVerdict.Verified : RoundVerdict.Failed;
    }

    private static int[] Roll(byte[] seed, string gameId)
    {
        var dice = new int[3];
        var found = 0;
        for (var block = 0; found < 3; block++)
        {
            var message = block == 0 ? gameId : gameId + ":" + block.ToString(CultureInfo.InvariantCulture);
            foreach (var b in HMACSHA256.HashData(seed, Encoding.UTF8.GetBytes(message)))
            {
                if (b < 252 && found < 3)
                {
                    dice[found++] = 1 + b % 6;
                }
            }
        }

        return dice;
    }

    private static string Gate(int dice1, int dice2, int dice3) =>
        dice1 == dice2 && dice2 == dice3 ? Utils.TRIPLE : dice1 + dice2 + dice3 >= 11 ? Utils.BIG : Utils.SMALL;

    private static string? Text(object? value) => value as string;

    private static int Die(IDictionary<string, object?> fields, string key) =>
        fields.TryGetValue(key, out var value) && value is long die && die is >= 1 and <= 6 ? (int)die : 0;
}
