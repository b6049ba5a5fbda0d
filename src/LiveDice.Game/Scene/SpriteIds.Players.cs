namespace LiveDice.Game.Scene;

/// <summary>The players' seats, the podium and the detail card.</summary>
public static partial class SpriteIds
{
    public const string SlotFrame = "players/slot-frame";
    public const string NamePill = "players/name-pill";
    public const string OthersSeat = "players/others";
    public const string PodiumPanel = "players/podium";
    public const string MyRankPlate = "players/myrank";
    public const string Crown = "players/crown";
    public const string Card = "players/card";

    /// <summary>The rank badge of a top slot ("players/rank-1"); places past the third share one.</summary>
    public static string RankBadge(int place) => "players/rank-" + Math.Clamp(place, 1, 4).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The pedestal of a podium place, 1 to 3.</summary>
    public static string Pedestal(int place) => "players/pedestal-" + place.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The ring around a podium avatar: gold, silver, bronze.</summary>
    public static string PodiumRing(int place) => "players/ring-" + place.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
