namespace LiveDice.Game.Scene;

/// <summary>The out-of-icoin page: its plate, its two buttons (each with a pressed face) and its purse.</summary>
public static partial class SpriteIds
{
    public const string DialogPanel = "dialog/panel";
    public const string DialogButtonGold = "dialog/button-gold";
    public const string DialogButtonDark = "dialog/button-dark";
    public const string DialogPurse = "dialog/purse";
}
