using System.Globalization;

namespace LiveDice.Game.Model;

/// <summary>The room's round state, the value at "livestream/roomGame/state".</summary>
public sealed class RoomStateModel
{
    public long dateTime;

    /// <summary>When betting started, in ms since 1970 on the backend's clock; 0 when not set.</summary>
    public long startTime;

    public int dice1;
    public int dice2;
    public int dice3;
    public string? gate = "";
    public string? status = "";
    public string? gameId = "";
    public TopPlayer? top1;
    public TopPlayer? top2;
    public TopPlayer? top3;

    public string ToJson() => GameJson.Write(this);

    /// <summary>One of the round's three best players.</summary>
    public sealed class TopPlayer
    {
        public string? facebookId = "";
        public int totalIcoin;
        public string? name = "";
        public string? profileImageLink = "";

        public override string ToString() => string.Format(
            CultureInfo.InvariantCulture,
            "Name: {0}\nFacebook ID: {1}\nTotal Icoin: {2}\nProfile Image Link: {3}",
            name,
            facebookId,
            totalIcoin,
            profileImageLink);
    }
}
