/*
 * Tries a purchase for a real user, a bot and an unknown id on a fresh ledger, and checks that it
 * either adds one journal row and the full amount or changes nothing and returns null.
 */
using LiveDice.Backend.Wallet;
using Microsoft.Data.Sqlite;

namespace LiveDice.Backend.Tests.Wallet;

/// <summary>Icoin a user buys through the host's wallet: a journalled credit for real users only, within a bound.</summary>
public sealed class PurchaseTests : IDisposable
{
    public void Dispose() => SqliteConnection.ClearAllPools();

    /// <summary>
    /// The bound applies to the balance after the purchase and is inclusive: 1,000 + 99,000 is
    /// exactly 100,000 and passes, while 99,001 is refused outright and not cut down to fit.
    /// </summary>
    [Theory]
    [InlineData("fb-a", 10_000, 11_000)]
    [InlineData("fb-a", 99_000, 100_000)]
    [InlineData("fb-a", 99_001, null)]
    [InlineData("fb-a", 0, null)]
    [InlineData("fb-a", -5, null)]
    [InlineData("bot-b", 10_000, null)]
    [InlineData("nobody", 10_000, null)]
    public void A_purchase_credits_a_real_user_within_the_bound(string who, int amount, int? after)
    {
        using var ledger = new Ledger(null, 1_000);
        ledger.EnsureUser("fb-a", 1, "A", "", isBot: false, 5);
        ledger.EnsureUser("bot-b", 2, "B", "", isBot: true, 5);

        Assert.Equal((long?)after, ledger.Purchase(who, amount, maxBalance: 100_000, nowMs: 9));

        var rows = ledger.Journal(0, 100).Where(r => r.Reason == JournalReason.TopUp).ToList();
        Assert.Equal(after is null ? 0 : 1, rows.Count);
        // Reads fb-a in every case, so a refused purchase for the bot or the unknown id must not
        // touch the real user either.
        Assert.Equal((long?)(after ?? 1_000), ledger.Balance("fb-a"));
        Assert.True(LedgerAudit.Run(ledger).IsClean);
    }
}
