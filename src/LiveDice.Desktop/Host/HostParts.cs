using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Host;

/// <summary>The pieces the host's screens are made of: the backdrop, the header, buttons and outlined texts.</summary>
internal static class HostParts
{
    public static readonly Rgba Gold = Rgba.FromHex("#FFD978");
    public static readonly Rgba Ink = Rgba.FromHex("#2A1A04");
    public static readonly Rgba Outline = Rgba.FromHex("#1A1206");
    public static readonly Rgba Soft = new(255, 255, 255, 215);

    /// <summary>A whole-canvas screen that swallows every tap the game below would otherwise get.</summary>
    public static Element Screen(string name)
    {
        var screen = new Element(name) { Size = HostLayout.Canvas };
        var backdrop = screen.Sprite("Backdrop", HostSprites.Backdrop, Vector2.Zero, HostLayout.Canvas);
        backdrop.AddComponent<TapTarget>();
        return screen;
    }

    /// <summary>The top bar with a back button and the screen's title.</summary>
    public static Element Header(Element screen, string title, Action back)
    {
        screen.Sprite("Header", SpriteIds.TopBarPlate, new Vector2(0, HostLayout.HeaderY), HostLayout.HeaderSize);
        var button = Button(screen, "Back", null, SpriteIds.ButtonBack, HostLayout.BackAt, HostLayout.BackSize, 0, Rgba.White, back);
        Title(screen, "Title", title, new Vector2(0, HostLayout.HeaderY), HostLayout.TitleSize, HostLayout.TitleFontSize);
        return button;
    }

    public static StyledLabel Title(Element parent, string name, string text, Vector2 at, Vector2 size, float fontSize)
    {
        var label = parent.Text(name, text, at, size, fontSize, Gold);
        label.Outline = Outline;
        label.OutlineWidth = 1.8f;
        label.Shadow = new Rgba(0, 0, 0, 140);
        label.AutoShrink = true;
        return label;
    }

    public static StyledLabel Plain(Element parent, string name, string text, Vector2 at, Vector2 size, float fontSize)
    {
        var label = parent.Text(name, text, at, size, fontSize, Soft);
        label.Bold = false;
        label.AutoShrink = true;
        return label;
    }

    /// <summary>A tappable sprite with its pressed face and an optional label; the tap runs <paramref name="tapped"/>.</summary>
    public static Element Button(Element parent, string name, string? label, string spriteId, Vector2 at, Vector2 size, float fontSize, Rgba textColor, Action tapped)
    {
        var button = parent.Sprite(name, spriteId, at, size);
        button.GetComponent<Image>()!.PressedSpriteId = SpriteIds.Pressed(spriteId);
        button.AddComponent<TapTarget>().Tapped += _ => tapped();
        if (label is not null)
        {
            var text = button.Text("Label", label, new Vector2(0, 1.5f), size - new Vector2(24, 10), fontSize, textColor);
            text.AutoShrink = true;
        }
        return button;
    }
}
