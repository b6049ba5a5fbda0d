using System.Globalization;
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The players at the table: the top-five strip "DialogTop5" with its slots "UserTop1" to "UserTop5" (each an
/// avatar, a rank badge and a short name, with its light "BackgroundLight1" to "BackgroundLight5" behind) and
/// the other players' seat "OtherPlayer", in a row along the near side of the table; it also gives the
/// user's seat its round avatar. Built above the table, below the round's toasts.
/// </summary>
public static class PlayersSection
{
    public const string StripName = "DialogTop5";
    public const string OthersName = "OtherPlayer";
    public const string AvatarName = "Avatar";
    public const string OthersLabel = "Người khác";

    public static string SlotName(int n) => "UserTop" + n.ToString(CultureInfo.InvariantCulture);

    public static void Build(Element view, Stage stage)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(stage);

        var strip = view.Child(StripName, PlayersLayout.StripAt, PlayersLayout.StripSize);
        var top5 = strip.AddComponent<DialogTop5>();
        for (int n = 1; n <= DialogTop5.Slots; n++)
        {
            var at = new Vector2(PlayersLayout.SlotX[n - 1] - PlayersLayout.StripAt.X, 0);
            var light = strip.Sprite(DialogTop5.LightPrefix + n.ToString(CultureInfo.InvariantCulture), SpriteIds.SeatLight, at, new Vector2(PlayersLayout.SlotLightSize));
            Blinker(light);

            var slot = strip.Sprite(SlotName(n), SpriteIds.SlotFrame, at, new Vector2(PlayersLayout.SlotFrameSize));
            slot.AddComponent<TapTarget>();
            top5.loaderAvatarTop.Add(Avatar(slot, AvatarName, Vector2.Zero, PlayersLayout.SlotAvatarSize));
            var badge = slot.Sprite("Rank", SpriteIds.RankBadge(n), PlayersLayout.RankBadgeAt, new Vector2(PlayersLayout.RankBadgeSize));
            var rank = badge.Text("Number", n.ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.5f), new Vector2(PlayersLayout.RankBadgeSize), PlayersLayout.RankFontSize, n <= 3 ? Rgba.FromHex("#2A1A04") : Rgba.White);
            rank.AutoShrink = true;
            NamePill(slot, "");
            top5.imageTop.Add(slot.GetComponent<Image>()!);
            slot.Hide();
        }

        // The strip shows once the top five are known.
        strip.Hide();

        var others = view.Sprite(OthersName, SpriteIds.OthersSeat, new Vector2(PlayersLayout.OthersX, PlayersLayout.RowY), new Vector2(PlayersLayout.SlotFrameSize));
        others.AddComponent<OtherPlayerController>();
        NamePill(others, OthersLabel);

        GiveTheUserARoundAvatar(view);
        view.AddComponent<PlayersWiring>();
        if (view.GetComponentInSubtree<FirebaseManager>() is { } manager)
        {
            Wire(manager, view);
        }
    }

    /// <summary>Hands the session controller the strip, the seat and the podium; references already set stay.</summary>
    public static void Wire(FirebaseManager manager, Element view)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(view);
        manager.dialogTop5 ??= view.GetComponentInSubtree<DialogTop5>();
        manager.otherPlayerController ??= view.GetComponentInSubtree<OtherPlayerController>();
        manager.dialogTop3 ??= view.GetComponentInSubtree<DialogTop3>();
    }

    /// <summary>
    /// A round avatar as a new child: the default avatar drawn until a picture comes, the picture in a raw
    /// image, and the loader that fetches it.
    /// </summary>
    public static ImageLoader Avatar(Element parent, string name, Vector2 at, float size)
    {
        var avatar = parent.Sprite(name, SpriteIds.SeatAvatarEmpty, at, new Vector2(size));
        return Round(avatar, size);
    }

    private static ImageLoader Round(Element avatar, float size)
    {
        var picture = avatar.GetComponent<RawImage>() ?? avatar.AddComponent<RawImage>();
        picture.Drawn = false;
        picture.CornerRadius = size / 2;
        var display = avatar.GetComponent<RoundedRawImage>() ?? avatar.AddComponent<RoundedRawImage>();
        display.rawImage = picture;
        var loader = avatar.GetComponent<ImageLoader>() ?? avatar.AddComponent<ImageLoader>();
        loader.imageDisplay = display;
        return loader;
    }

    /// <summary>The user's seat comes with its avatar element; it gets the display that shows the round picture.</summary>
    private static void GiveTheUserARoundAvatar(Element view)
    {
        if (view.GetComponentInSubtree<MyProfileController>() is { myAvatar: { } loader })
        {
            Round(loader.Element, loader.Element.Size.X);
        }
    }

    private static void NamePill(Element seat, string text)
    {
        var pill = seat.Sprite("NamePlate", SpriteIds.NamePill, PlayersLayout.NamePillAt, PlayersLayout.NamePillSize);
        var name = pill.Child("Name", new Vector2(0, 0.5f), PlayersLayout.NamePillSize - new Vector2(4, 0)).AddComponent<Label>();
        name.Text = text;
        name.FontSize = PlayersLayout.NameFontSize;
        name.Color = Rgba.FromHex("#F4E7C4");
    }

    /// <summary>A light that blinks by switching its drawing: it stays shown, dark until told.</summary>
    public static void Blinker(Element light)
    {
        var image = light.GetComponent<Image>()!;
        image.Drawn = false;
        light.AddComponent<BlinkingImage>().image = image;
    }
}
