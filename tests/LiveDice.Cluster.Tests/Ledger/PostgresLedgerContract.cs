/*
 * Runs the ledger contract on PostgreSQL, with one server shared by the class and a new database
 * for each test.
 */
using LiveDice.Backend.Wallet;
using LiveDice.Cluster.Ledger;
using LiveDice.Cluster.Tests.Support;

namespace LiveDice.Cluster.Tests.Ledger;

public sealed class PostgresLedgerContract(PostgresServer postgres) : LedgerContract, IClassFixture<PostgresServer>
{
    /// <summary>
    /// Created on the first Open and kept, so opening again in the same test finds the same data.
    /// </summary>
    private string? _database;

    protected override void SkipUnlessAvailable() => Skip.If(PostgresServer.Problem is not null, PostgresServer.Problem);

    protected override ILedger Open() => new PostgresLedger(_database ??= postgres.NewDatabase(), Start);
}
