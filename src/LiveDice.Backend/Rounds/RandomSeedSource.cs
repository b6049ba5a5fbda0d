namespace LiveDice.Backend.Rounds;

/// <summary>Seeds drawn byte by byte from a random source: a repeatable room for tests and demos, never a real one.</summary>
public sealed class RandomSeedSource(IRandomSource random) : ISeedSource
{
    public string NewSeed(string gameId)
    {
        var bytes = new byte[FairDice.SeedBytes];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)random.Next(0, 256);
        return Convert.ToHexStringLower(bytes);
    }
}
