namespace LiveDice.Desktop.Host;

/// <summary>Where the host's wallet can sell the user icoin (only a backend in this process can).</summary>
public interface IIcoinShop
{
    /// <summary>The packs the wallet offers, in icoin.</summary>
    IReadOnlyList<long> Packs { get; }

    /// <summary>Credits a pack; the balance after, or null when refused (the balance would pass the bound).</summary>
    long? Buy(long amount);
}
