using System.Security.Cryptography;
using System.Text;
using LiveDice.Backend.Rounds;

namespace LiveDice.Backend.Tests.Support;

/// <summary>
/// Seeds chosen so that each round rolls the dice the test queued before it opened (then 1, 2, 3 over
/// and over): a search over candidate seeds for the round's game id, so the dice still come out of the
/// real seed → dice derivation.
/// </summary>
public sealed class ScriptedDice : ISeedSource
{
    private readonly Queue<int> _values = new();
    private int _fallback;

    /// <summary>Dice for the rounds still to open, three a round.</summary>
    public void Queue(params int[] values)
    {
        foreach (var v in values)
        {
            Assert.InRange(v, 1, 6);
            _values.Enqueue(v);
        }
    }

    public string NewSeed(string gameId)
    {
        var wanted = (Next(), Next(), Next());
        for (var candidate = 0; ; candidate++)
        {
            var seed = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{gameId}/{candidate}")));
            if (FairDice.Roll(seed, gameId) == wanted) return seed;
        }
    }

    private int Next() => _values.Count > 0 ? _values.Dequeue() : 1 + _fallback++ % 3;
}
