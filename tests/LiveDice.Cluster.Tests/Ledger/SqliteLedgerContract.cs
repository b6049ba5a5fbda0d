/*
 * Runs the ledger contract on SQLite files in a temporary folder that is removed after each test.
 */
using LiveDice.Backend.Wallet;
using Microsoft.Data.Sqlite;

namespace LiveDice.Cluster.Tests.Ledger;

public sealed class SqliteLedgerContract : LedgerContract, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("livedice-contract-").FullName;

    protected override ILedger Open() => new Backend.Wallet.Ledger(_folder, Start);

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which would stop the folder from
        // being deleted on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
