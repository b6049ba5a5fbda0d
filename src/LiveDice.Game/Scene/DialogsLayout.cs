using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>
/// Where the dialogs and the lucky cat sit (scene units, y up, origin at the centre). Every dialog is a
/// panel in the middle of the canvas over a shade that covers the whole view.
/// </summary>
public static class DialogsLayout
{
    public static readonly Vector2 CloseSize = new(30, 30);

    /// <summary>How far the dim reaches under a panel's edge: past the plate's margin and its rounded corner.</summary>
    public const float DimInset = 24;
    public const float CloseInset = 22;
    public const float TitleFontSize = 22;
    public const float TitleInset = 28;

    // Room history: ten rows in two columns of five, the road below them.
    public static readonly Vector2 RoomHistoryAt = new(0, -14);
    public static readonly Vector2 RoomHistorySize = new(372, 610);
    public static readonly Vector2 RoomRowSize = new(166, 30);
    public const int RoomRows = 10;
    public const int RoomRowsPerColumn = 5;
    public static readonly float[] RoomColumnX = [-88, 88];
    public const float RoomFirstRowY = 236;
    public const float RoomRowPitch = 34;
    public const float RoomDieSize = 22;
    public static readonly float[] RoomDiceX = [-64, -39, -14];
    public static readonly Vector2 RoomGateAt = new(32, 0);
    public static readonly Vector2 RoomGateSize = new(70, 26);
    public static readonly Vector2 RoomVerdictAt = new(72, 0);
    public const float RoomVerdictSize = 13;

    public const float RoadTitleY = 44;
    public static readonly Vector2 BeadPlateAt = new(0, -42);
    public static readonly Vector2 BeadPlateSize = new(262, 158);
    public const float BeadPitch = 24;
    public const float BeadSize = 21;
    public const float StreakY = -136;
    public const float CountsY = -160;
    public static readonly float[] CountsX = [-112, 0, 112];
    public const float BarsBaseY = -262;
    public const float BarPitch = 20;
    public const float BarWidth = 13;
    public const float BarMaxHeight = 42;
    public const float BarCountY = -206;
    public const float BarTotalY = -274;

    // Game history: a header and a scrolling list of rows from the template.
    public static readonly Vector2 GameHistoryAt = new(0, -14);
    public static readonly Vector2 GameHistorySize = new(372, 580);
    public const float GameHeaderY = 222;
    public static readonly Vector2 ScrollAt = new(0, -34);
    public static readonly Vector2 ScrollSize = new(352, 484);
    public const float RowWidth = 344;
    public const float RowSpacing = 4;
    public static readonly Vector2 DayAt = new(-136, 7);
    public static readonly Vector2 TimeAt = new(-136, -7);
    public static readonly Vector2 DateSize = new(66, 14);
    public static readonly Vector2 ResultAt = new(-53, 0);
    public static readonly Vector2 ResultSize = new(104, 22);
    public const float HistoryDieSize = 18;
    public static readonly float[] HistoryDiceX = [-42, -22, -2];
    public static readonly Vector2 HistoryGateAt = new(35, 0);
    public static readonly Vector2 HistoryGateSize = new(56, 18);
    public static readonly Vector2 ContainerBetAt = new(60, 0);
    public const float ContainerBetWidth = 94;
    public const float GateBoxHeight = 13;
    public static readonly Vector2 NetAt = new(138, 0);
    public static readonly Vector2 NetSize = new(62, 20);

    // Piggy bank.
    public static readonly Vector2 PiggyBankAt = new(0, 0);
    public static readonly Vector2 PiggyBankSize = new(330, 440);
    public static readonly Vector2 PigAt = new(0, 110);
    public static readonly Vector2 PigSize = new(150, 118);
    public const float YesterdayLabelY = 26;
    public const float YesterdayY = 0;
    public const float TodayLabelY = -38;
    public const float TodayY = -60;
    public static readonly Vector2 ReceiveAt = new(0, -122);
    public static readonly Vector2 ReceiveSize = new(156, 46);
    public const float NoticeY = -172;
    public static readonly Vector2 CongratulationsSize = new(300, 250);
    public static readonly Vector2 RibbonAt = new(0, 70);
    public static readonly Vector2 RibbonSize = new(250, 64);
    public const float RefundY = -12;

    // Lucky cat, top right beside the resting cup; its refund form unfolds to the left.
    public static readonly Vector2 LuckyCatAt = new(166, 184);
    public static readonly Vector2 LuckyCatSize = new(50, 58);
    public static readonly Vector2 FormAt = new(-22, -6);
    public static readonly Vector2 FormSize = new(96, 28);

    // Rules, settings, maintenance, loading.
    public static readonly Vector2 RuleAt = new(0, -10);
    public static readonly Vector2 RuleSize = new(364, 600);
    public static readonly Vector2 SettingAt = new(0, 20);
    public static readonly Vector2 SettingSize = new(330, 270);
    public static readonly Vector2 MaintenanceAt = new(0, 10);
    public static readonly Vector2 MaintenanceSize = new(320, 230);
    public static readonly Vector2 LoadingBarSize = new(220, 14);
}
