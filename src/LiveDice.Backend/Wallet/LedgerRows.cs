using System.Data.Common;
using LiveDice.Backend.Rounds;

namespace LiveDice.Backend.Wallet;

/// <summary>
/// Rows of the ledgers' tables read back into records, the same for every database: a round in the
/// column order game_id, seq, date_time, start_time, day, state, dice1..3, gate, seed, seed_hash, and a
/// history line (such a round, then staked big/small/triple, paid big/small/triple, net, balance after).
/// </summary>
public static class LedgerRows
{
    public static RoundRecord Round(DbDataReader reader)
    {
        var state = reader.GetString(5) switch
        {
            "open" => RoundState.Open,
            "closed" => RoundState.Closed,
            "settled" => RoundState.Settled,
            _ => RoundState.Refunded,
        };
        return new RoundRecord(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), state,
            reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8), reader.IsDBNull(9) ? null : reader.GetString(9))
        {
            Seed = reader.GetString(10),
            SeedHash = reader.GetString(11),
        };
    }

    public static HistoryLine History(DbDataReader reader, string facebookId)
    {
        var staked = GateMap(reader.GetInt64(12), reader.GetInt64(13), reader.GetInt64(14));
        var paid = GateMap(reader.GetInt64(15), reader.GetInt64(16), reader.GetInt64(17));
        return new HistoryLine(Round(reader), new PlayerResult(facebookId, staked, paid, reader.GetInt64(18), reader.GetInt64(19)));
    }

    private static Dictionary<string, long> GateMap(long big, long small, long triple)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        if (big > 0) map[Gates.Big] = big;
        if (small > 0) map[Gates.Small] = small;
        if (triple > 0) map[Gates.Triple] = triple;
        return map;
    }
}
