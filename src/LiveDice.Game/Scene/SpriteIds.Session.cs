/*
 * Names each corner button's resting face and derives the pressed face from it, so the list holds
 * resting ids only.
 */
namespace LiveDice.Game.Scene;

/// <summary>The corner buttons' faces, each with its pressed face.</summary>
public static partial class SpriteIds
{
    public const string ButtonBack = "button/back";
    public const string ButtonSetting = "button/setting";
    public const string ButtonGuide = "button/guide";
    public const string ButtonHistory = "button/history";

    public static IReadOnlyList<string> CornerButtons { get; } = [ButtonBack, ButtonSetting, ButtonGuide, ButtonHistory];

    /// <summary>
    /// Appends without checking, so pass a resting id: "button/back" gives "button/back-pressed".
    /// </summary>
    public static string Pressed(string buttonId) => buttonId + "-pressed";
}
