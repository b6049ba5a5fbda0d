using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>
/// Where the players sit (scene units): the top five and the other players' seat in a row along the near
/// side of the table, in the band between the board and the chip bar; the podium and the detail card over
/// the middle of the view.
/// </summary>
public static class PlayersLayout
{
    // The row of seats: five top slots, then the other players' seat, 65 apart.
    public const float RowY = -210;
    public static readonly float[] SlotX = [-162.5f, -97.5f, -32.5f, 32.5f, 97.5f];
    public const float OthersX = 162.5f;
    public static readonly Vector2 StripAt = new(-65, RowY);
    public static readonly Vector2 StripSize = new(325, 64);

    public const float SlotFrameSize = 44;
    public const float SlotAvatarSize = 37;
    public const float SlotLightSize = 54;
    public static readonly Vector2 RankBadgeAt = new(15, 15);
    public const float RankBadgeSize = 16;
    public const float RankFontSize = 10;
    public static readonly Vector2 NamePillAt = new(0, -31);
    public static readonly Vector2 NamePillSize = new(60, 14);
    public const float NameFontSize = 10;

    // The podium, in the dialog's frame.
    public static readonly Vector2 PodiumAt = new(0, 14);
    public static readonly Vector2 PodiumSize = new(340, 356);
    public const float PedestalBottom = -72;
    public static readonly Vector2 PedestalSize1 = new(96, 84);
    public static readonly Vector2 PedestalSize2 = new(96, 62);
    public static readonly Vector2 PedestalSize3 = new(96, 48);
    public const float PedestalX = 102;
    public const float PlaceFontSize = 28;
    public const float PodiumAvatar1 = 60;
    public const float PodiumAvatar = 48;
    public static readonly Vector2 PodiumTextSize = new(100, 16);
    public const float PodiumNameFontSize = 11;
    public const float PodiumWinFontSize = 13;
    public const float PodiumCaptionFontSize = 10;

    // The user's line at the foot of the podium.
    public static readonly Vector2 MyRankAt = new(0, -126);
    public static readonly Vector2 MyRankSize = new(300, 56);
    public static readonly Vector2 MyRankAvatarAt = new(-118, 0);
    public const float MyRankAvatarSize = 40;
    public static readonly Vector2 MyRankNameAt = new(-30, 9);
    public static readonly Vector2 MyRankCaptionAt = new(-30, -10);
    public static readonly Vector2 MyRankTextSize = new(130, 16);
    public static readonly Vector2 MyRankWinAt = new(95, 0);
    public static readonly Vector2 MyRankWinSize = new(78, 24);

    // The detail card of one top player.
    public static readonly Vector2 CardAt = new(0, 10);
    public static readonly Vector2 CardSize = new(276, 232);
    public static readonly Vector2 CardAvatarAt = new(0, 16);
    public const float CardAvatarRing = 84;
    public const float CardAvatarSize = 72;
    public static readonly Vector2 CardNameAt = new(0, -44);
    public static readonly Vector2 CardNameSize = new(236, 22);
    public const float CardNameFontSize = 17;
    public static readonly Vector2 CardWinAt = new(0, -74);
    public static readonly Vector2 CardWinSize = new(236, 22);
    public const float CardWinFontSize = 15;
}
