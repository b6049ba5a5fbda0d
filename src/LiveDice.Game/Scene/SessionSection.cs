using System.Numerics;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The session's part of the view: the corner buttons "ButtonBack", "ButtonSetting", "ButtonGuide" and
/// "ButtonHistory", direct children of the view, and, when the composition hands over the platform, the
/// session controller on the view itself (the controller lays out its element's direct children).
/// </summary>
public static class SessionSection
{
    public static void Build(Element view, GamePlatform? platform)
    {
        ArgumentNullException.ThrowIfNull(view);
        Button(view, FirebaseManager.ButtonBackName, SpriteIds.ButtonBack, SessionLayout.BackAt);
        Button(view, FirebaseManager.ButtonSettingName, SpriteIds.ButtonSetting, SessionLayout.SettingAt);
        Button(view, FirebaseManager.ButtonGuideName, SpriteIds.ButtonGuide, SessionLayout.GuideAt);
        Button(view, FirebaseManager.ButtonHistoryName, SpriteIds.ButtonHistory, SessionLayout.HistoryAt);

        // Without a platform the caller brings its own controller; two would follow the same room twice.
        if (platform is not null)
        {
            var manager = FirebaseManager.AttachTo(view, platform);
            RoundSection.Wire(manager, view, keepExisting: true);
        }
    }

    private static void Button(Element view, string name, string spriteId, Vector2 at)
    {
        var button = view.Sprite(name, spriteId, at, SessionLayout.ButtonSize);
        button.GetComponent<Image>()!.PressedSpriteId = SpriteIds.Pressed(spriteId);
        button.AddComponent<TapTarget>();
    }
}
