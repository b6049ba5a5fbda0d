namespace LiveDice.Game.Model;

/// <summary>One past round of the user's own bets.</summary>
public sealed class GameHistoryModel
{
    public string? name;
    public string? gate;
    public long dateTime;
    public int totalIcoin;
    public int dice1;
    public int dice2;
    public int dice3;
    public GateModel? BIG;
    public GateModel? SMALL;
    public GateModel? TRIPLE;

    public string ToJson() => GameJson.Write(this);

    /// <summary>The user's play on one gate.</summary>
    public sealed class GateModel
    {
        public int icoinBetting;
        public int icoinResult;
    }
}
