/*
 * Supplies the fixed texts by which panel, road and lucky cat pictures are requested, so changing
 * one means changing the picture's id with it. The class is partial, so a member name must be
 * unique across the whole class. Prefixes are no such boundary: "dialog/", "icon/" and "ui/" also
 * begin ids of other sections.
 */
namespace LiveDice.Game.Scene;

/// <summary>The panels' plates and badges, the results road's beads and the lucky cat.</summary>
public static partial class SpriteIds
{
    public const string PanelRoomHistory = "dialog/room-history";
    public const string PanelGameHistory = "dialog/game-history";
    public const string PanelPiggyBank = "dialog/piggy-bank";
    public const string PanelRule = "dialog/rule";
    public const string PanelSetting = "dialog/setting";
    public const string PanelMaintenance = "dialog/maintenance";
    public const string PanelLoading = "dialog/loading";
    public const string DialogClose = "dialog/close";
    public const string HistoryRow = "dialog/history-row";
    public const string RoomRow = "dialog/room-row";
    public const string RoadPlate = "dialog/road-plate";
    public const string BeadSmall = "road/bead-small";
    public const string BeadBig = "road/bead-big";
    public const string BeadTriple = "road/bead-triple";
    /// <summary>
    /// Small, big and triple each have a bead but only small and big have a bar, so code choosing a
    /// bar by outcome must treat a triple separately.
    /// </summary>
    public const string BarSmall = "road/bar-small";
    public const string BarBig = "road/bar-big";
    public const string Piggy = "piggy/pig";
    public const string Ribbon = "piggy/ribbon";
    public const string Congratulations = "piggy/congratulations";
    public const string LuckyCat = "luckycat/cat";
    public const string LuckyCatBubble = "luckycat/bubble";
    public const string SoundOn = "icon/sound-on";
    public const string SoundOff = "icon/sound-off";
    public const string SwitchOn = "ui/switch-on";
    public const string SwitchOff = "ui/switch-off";
    public const string Maintenance = "icon/maintenance";
    public const string LoadingBarTrack = "ui/loading-track";
    public const string LoadingBarFill = "ui/loading-fill";
}
