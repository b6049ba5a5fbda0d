using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>Short ways to build the scene's elements, shared by every section.</summary>
public static class SceneParts
{
    /// <summary>A new child at a local position (relative to the parent's pivot) with a size.</summary>
    public static Element Child(this Element parent, string name, Vector2 at, Vector2 size)
    {
        var child = new Element(name) { Size = size };
        parent.AddChild(child);
        child.LocalPosition = new Vector3(at, 0);
        return child;
    }

    /// <summary>A new child filled with a sprite.</summary>
    public static Element Sprite(this Element parent, string name, string spriteId, Vector2 at, Vector2 size)
    {
        var child = parent.Child(name, at, size);
        child.AddComponent<Image>().SpriteId = spriteId;
        return child;
    }

    /// <summary>A new child that shows a styled text centred in its rectangle.</summary>
    public static StyledLabel Text(this Element parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Rgba color)
    {
        var label = parent.Child(name, at, size).AddComponent<StyledLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }
}
