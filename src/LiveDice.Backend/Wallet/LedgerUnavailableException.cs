namespace LiveDice.Backend.Wallet;

/// <summary>
/// The ledger could not take a write right now (its database is away, or this engine is no longer
/// the one allowed to write). Nothing of the operation was written; a bet is refused, not lost.
/// </summary>
public class LedgerUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
