using System.Security.Cryptography;

namespace LiveDice.Backend.Rounds;

/// <summary>Seeds from the operating system's cryptographic generator: the source of every real room.</summary>
public sealed class CryptoSeedSource : ISeedSource
{
    public string NewSeed(string gameId) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(FairDice.SeedBytes));
}
