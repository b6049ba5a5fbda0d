/*
 * Runs AuditCommand over one temporary data directory as it passes through four states: no ledger,
 * a ledger held open, a sound ledger and an altered one. The order matters, since each step builds
 * on the files left by the one before. Exit code 2 means the audit could not be done, 0 no
 * difference, 1 differences found.
 */
using LiveDice.Backend.Wallet;
using LiveDice.Desktop.Commands;
using Microsoft.Data.Sqlite;

namespace LiveDice.Desktop.Tests;

public sealed class AuditCommandTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("livedice-audit-test-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after disposal, which would make
        // deleting the directory fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private (int Code, string Output, string Errors) Audit()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = new AuditCommand().Run(_data, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void The_audit_passes_a_sound_ledger_and_lists_what_differs_in_a_tampered_one()
    {
        var (missing, _, noLedger) = Audit();
        Assert.Equal(2, missing);
        Assert.Contains($"no ledger in {_data}", noLedger, StringComparison.Ordinal);
        using (var ledger = new Ledger(_data, 10_000))
        {
            ledger.EnsureUser("fb-a", 1, "A", "", isBot: false, 0);
            // The server holds its ledger alone: the audit says so instead of reading a moving ledger.
            var (busy, _, why) = Audit();
            Assert.Equal(2, busy);
            Assert.Contains("in use by a running server; stop it first", why, StringComparison.Ordinal);
        }
        var (clean, report, _) = Audit();
        Assert.Equal(0, clean);
        Assert.Contains("No difference", report, StringComparison.Ordinal);

        // Without pooling, disposal really closes the file before the next audit.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(_data, Ledger.FileName)};Pooling=False"))
        {
            connection.Open();
            using var tamper = connection.CreateCommand();
            // Only the stored balance changes; the journal still adds up to the opening 10000, and
            // that gap is what the audit must list.
            tamper.CommandText = "UPDATE users SET balance = 99999;";
            tamper.ExecuteNonQuery();
        }
        var (differs, listed, _) = Audit();
        Assert.Equal(1, differs);
        Assert.Contains("fb-a: balance 99999 but the journal gives 10000", listed, StringComparison.Ordinal);
    }
}
