using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>
/// The corner buttons of the game view (scene units). They are built where a game on its own shows them;
/// the session controller moves them for a game inside a live room, the back button's place going to the
/// settings. The row sits above the toasts and the clock, beside the last-result panel.
/// </summary>
public static class SessionLayout
{
    public const float ButtonRowY = 247.6f;
    public static readonly Vector2 ButtonSize = new(36, 36);
    public static readonly Vector2 BackAt = new(-174.7f, ButtonRowY);
    public static readonly Vector2 SettingAt = new(172.7f, ButtonRowY);
    public static readonly Vector2 GuideAt = new(128.99f, ButtonRowY);
    public static readonly Vector2 HistoryAt = new(84.99f, ButtonRowY);
}
