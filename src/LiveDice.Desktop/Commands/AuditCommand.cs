using LiveDice.Backend;
using LiveDice.Backend.Wallet;

namespace LiveDice.Desktop.Commands;

/// <summary>
/// `livedice audit`: recomputes every balance of a server's ledger from its journal and reports any
/// difference. The server must be stopped (it holds its ledger alone). Exit code 0: no difference;
/// 1: differences, listed; 2: no ledger could be read.
/// </summary>
public sealed class AuditCommand
{
    public int Run(string? dataFolder) => Run(dataFolder, Console.Out, Console.Error);

    public int Run(string? dataFolder, TextWriter output, TextWriter errors)
    {
        var folder = ServerData.Folder(dataFolder);
        if (!File.Exists(Path.Combine(folder, Ledger.FileName)))
        {
            errors.WriteLine($"livedice audit: no ledger in {folder}.");
            return 2;
        }
        AuditReport report;
        try
        {
            using var ledger = new Ledger(folder, new BackendOptions().StartingBalance);
            report = LedgerAudit.Run(ledger);
        }
        catch (InvalidOperationException busy) when (busy.InnerException is Microsoft.Data.Sqlite.SqliteException)
        {
            // A running server holds its ledger alone: the audit reads a ledger at rest.
            errors.WriteLine($"livedice audit: the ledger in {folder} is in use by a running server; stop it first.");
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            errors.WriteLine("livedice audit: " + e.Message);
            return 2;
        }
        output.WriteLine($"Ledger {Path.Combine(folder, Ledger.FileName)}:");
        foreach (var line in report.Lines()) output.WriteLine(line);
        return report.IsClean ? 0 : 1;
    }
}
