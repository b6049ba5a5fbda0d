using System.Numerics;

namespace LiveDice.Desktop.Host;

/// <summary>Where the wallet and the lobby put things on the 400 x 720 canvas (scene units, y up).</summary>
public static class HostLayout
{
    public static readonly Vector2 Canvas = new(400, 720);

    // The header: the back button on the left, the title in the middle.
    public const float HeaderY = 318;
    public static readonly Vector2 HeaderSize = new(400, 84);
    public static readonly Vector2 BackAt = new(-168, HeaderY);
    public static readonly Vector2 BackSize = new(40, 40);
    public static readonly Vector2 TitleSize = new(260, 36);
    public const float TitleFontSize = 26;

    // The wallet: the balance card, the packs, the note and the way back.
    public static readonly Vector2 BalanceCardAt = new(0, 178);
    public static readonly Vector2 BalanceCardSize = new(340, 176);
    public static readonly Vector2 PacksTitleAt = new(0, 52);
    public static readonly Vector2 PackSize = new(104, 128);
    public const float PackY = -40;
    public const float PackSpacing = 114;
    public static readonly Vector2 ToastAt = new(0, -140);
    public static readonly Vector2 ToastSize = new(320, 36);
    public static readonly Vector2 NoteAt = new(0, -186);
    public static readonly Vector2 NoteSize = new(320, 40);
    public static readonly Vector2 WideButtonSize = new(300, 52);
    public static readonly Vector2 ResumeAt = new(0, -290);

    // The lobby: the player's pill, the game's card, the way out.
    public static readonly Vector2 PillAt = new(0, 252);
    public static readonly Vector2 PillSize = new(250, 40);
    public static readonly Vector2 GameCardAt = new(0, 66);
    public static readonly Vector2 GameCardSize = new(340, 300);
    public static readonly Vector2 PlayAt = new(0, -106);
    public static readonly Vector2 RulesCardAt = new(0, -160);
    public static readonly Vector2 RulesCardSize = new(340, 150);
    public static readonly Vector2 PlaySize = new(220, 50);
    public static readonly Vector2 QuitAt = new(0, -290);
}
