using LiveDice.Backend.Wallet;

namespace LiveDice.Cluster.Ledger;

/// <summary>A write from an engine whose term is over: another engine leads now, and the ledger takes only its writes.</summary>
public sealed class LedgerFencedException(long epoch, long current)
    : LedgerUnavailableException($"The ledger refused a write of term {epoch}: term {current} leads now.")
{
    public long Epoch { get; } = epoch;

    public long CurrentEpoch { get; } = current;
}
