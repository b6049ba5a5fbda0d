using LiveDice.Cluster.Ledger;
using Npgsql;

namespace LiveDice.Cluster.Engine;

/// <summary>
/// Who leads the room, as one row in the ledger's database: a holder, a term (the epoch, which only
/// grows) and when the lease runs out, all on the database's clock. An engine takes the lead only
/// when the lease has run out; taking it starts the next term, which the ledger then fences on.
/// </summary>
public sealed class LeaderLease : IDisposable
{
    private readonly NpgsqlDataSource _source;
    private readonly string _holder;
    private readonly TimeSpan _length;

    /// <summary>Opens the lease table (migrating the ledger's schema if needed).</summary>
    public LeaderLease(string connectionString, string holder, TimeSpan length)
    {
        _holder = holder;
        _length = length;
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        Where = PostgresLedger.Describe(settings);
        _source = NpgsqlDataSource.Create(settings);
        try
        {
            PostgresSchema.Migrate(_source);
        }
        catch (NpgsqlException e) when (e is not PostgresException)
        {
            _source.Dispose();
            throw new ServiceUnreachableException($"The ledger's database ({Where}) cannot be reached: {e.Message}");
        }
    }

    public string Where { get; }

    public TimeSpan Length => _length;

    /// <summary>Takes the lead if the lease has run out. Returns the new term, or null when another engine holds it (or the database is away).</summary>
    public long? TryAcquire() => Run("""
        UPDATE leader_lease SET holder = @holder, epoch = epoch + 1, expires_at = now() + @length
        WHERE id = 1 AND expires_at < now()
        RETURNING epoch;
        """, null);

    /// <summary>Extends the lease of this term. False when another engine has taken the lead since (or the database is away).</summary>
    public bool Renew(long epoch) => Run("""
        UPDATE leader_lease SET expires_at = now() + @length
        WHERE id = 1 AND epoch = @epoch AND holder = @holder
        RETURNING epoch;
        """, epoch) is not null;

    /// <summary>Gives the lead up at once (a clean stop), so a standby need not wait for the lease to run out.</summary>
    public void Release(long epoch) => Run("""
        UPDATE leader_lease SET expires_at = '-infinity'
        WHERE id = 1 AND epoch = @epoch AND holder = @holder
        RETURNING epoch;
        """, epoch);

    /// <summary>The term that leads now, and its holder.</summary>
    public (long Epoch, string Holder)? Current()
    {
        try
        {
            using var command = _source.CreateCommand("SELECT epoch, holder FROM leader_lease WHERE id = 1;");
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : null;
        }
        catch (NpgsqlException e) when (e is not PostgresException)
        {
            return null;
        }
    }

    private long? Run(string sql, long? epoch)
    {
        try
        {
            using var command = _source.CreateCommand(sql);
            command.Parameters.AddWithValue("holder", _holder);
            command.Parameters.AddWithValue("length", _length);
            if (epoch is { } e) command.Parameters.AddWithValue("epoch", e);
            return command.ExecuteScalar() is long term ? term : null;
        }
        catch (NpgsqlException e) when (e is not PostgresException)
        {
            return null;
        }
    }

    public void Dispose() => _source.Dispose();
}
