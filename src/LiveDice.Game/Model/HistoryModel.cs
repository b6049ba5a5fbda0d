using System.Globalization;

namespace LiveDice.Game.Model;

/// <summary>One past round of the room.</summary>
public sealed class HistoryModel
{
    public int Dice1;
    public int Dice2;
    public int Dice3;
    public long DateTime;
    public string Gate;

    public HistoryModel(int dice1, int dice2, int dice3, long dateTime, string gate)
    {
        Dice1 = dice1;
        Dice2 = dice2;
        Dice3 = dice3;
        DateTime = dateTime;
        Gate = gate;
    }

    /// <summary>
    /// Builds the round from a history child's map (keys matched exactly). An absent key gives 0 or the
    /// empty text; a present value that cannot be converted, or does not fit, throws.
    /// </summary>
    public HistoryModel(IDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Dice1 = map.TryGetValue("dice1", out var d1) ? Convert.ToInt32(d1, CultureInfo.InvariantCulture) : 0;
        Dice2 = map.TryGetValue("dice2", out var d2) ? Convert.ToInt32(d2, CultureInfo.InvariantCulture) : 0;
        Dice3 = map.TryGetValue("dice3", out var d3) ? Convert.ToInt32(d3, CultureInfo.InvariantCulture) : 0;
        DateTime = map.TryGetValue("dateTime", out var dt) ? Convert.ToInt64(dt, CultureInfo.InvariantCulture) : 0;
        Gate = map.TryGetValue("gate", out var gate) ? Convert.ToString(gate, CultureInfo.InvariantCulture) ?? "" : "";
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "Dice1: {0}, Dice2: {1}, Dice3: {2}, DateTime: {3}, Gate: {4}",
        Dice1,
        Dice2,
        Dice3,
        DateTime,
        Gate);
}
