/*
 * Starts a local PostgreSQL server, writes a row, halts and resumes the server, and reads the row
 * back.
 */
using LiveDice.Cluster.Local;
using Npgsql;

namespace LiveDice.Cluster.Tests.Local;

public sealed class LocalPostgresTests
{
    [SkippableFact]
    public async Task A_throwaway_server_starts_on_loopback_serves_a_new_database_and_survives_a_crash()
    {
        Skip.If(LocalPostgres.Problem is not null, LocalPostgres.Problem);
        using var server = LocalPostgres.Start();
        var connection = server.CreateDatabase("smoke");
        await using (var source = NpgsqlDataSource.Create(connection))
        {
            // The command has completed, and so is committed, before the server is halted.
            await using var command = source.CreateCommand("CREATE TABLE t(x int); INSERT INTO t VALUES (7);");
            await command.ExecuteNonQueryAsync();
        }
        server.Halt();
        server.Resume();
        // Drops pooled connections made before the halt, so the read below opens a new one.
        NpgsqlConnection.ClearAllPools();
        await using (var source = NpgsqlDataSource.Create(connection))
        {
            await using var command = source.CreateCommand("SELECT x FROM t;");
            Assert.Equal(7, await command.ExecuteScalarAsync());
        }
    }
}
