using LiveDice.Backend.Rounds;

namespace LiveDice.Cluster.Tests.Support;

/// <summary>Round seeds for tests: one that draws given dice (found by trying), so audits that check the dice against the seed hold.</summary>
internal static class Seeds
{
    public static Func<string, string> Rolling((int, int, int)? dice) => gameId =>
    {
        for (var i = 0; ; i++)
        {
            var seed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes($"{gameId}/{i}")));
            if (dice is null || FairDice.Roll(seed, gameId) == dice) return seed;
        }
    };
}
