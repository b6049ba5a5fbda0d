using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The look of a chip on the table. A chip made from the scene's templates holds a "Shadow" and a "Face";
/// a plain chip with an image of its own is its own face. In flight the shadow drops away from the chip, so
/// the chip reads as lifted; on the way in the chip turns to a slight angle of its own, so a pile on a gate
/// reads as chips lying on each other rather than one printed disc.
/// </summary>
internal static class ChipLook
{
    public const string ShadowName = "Shadow";
    public const string FaceName = "Face";

    private const float MaxTurnDegrees = 14f;
    private const float ShadowRest = 2.5f;
    private const float ShadowLift = 9f;

    public static void SetFace(Element chip, string? sprite)
    {
        if (Face(chip) is { } face)
        {
            face.SpriteId = sprite;
        }
    }

    /// <summary>Sizes the chip and its parts alike.</summary>
    public static void SetSize(Element chip, float size)
    {
        var square = new System.Numerics.Vector2(size, size);
        chip.Size = square;
        foreach (var part in chip.Children)
        {
            part.Size = square;
        }
    }

    /// <summary>
    /// The chip at progress <paramref name="p"/> of a flight in (0 = just thrown, 1 = landed): the shadow's
    /// drop peaks mid-flight, the turn grows to the chip's own angle.
    /// </summary>
    public static void InFlight(Element chip, float p)
    {
        var children = chip.Children;
        if (children.Count < 2 || !string.Equals(children[0].Name, ShadowName, StringComparison.Ordinal))
        {
            return;
        }

        float lift = MathF.Sin(Math.Clamp(p, 0f, 1f) * MathF.PI);
        float drop = ShadowRest + (ShadowLift * lift);
        children[0].LocalPosition = new System.Numerics.Vector3(drop * 0.4f, -drop, 0f);
        if (children[1].GetComponent<Image>() is { } face)
        {
            face.Rotation = TurnOf(chip.Name) * Math.Clamp(p, 0f, 1f);
        }
    }

    private static Image? Face(Element chip)
    {
        if (chip.GetComponent<Image>() is { } own)
        {
            return own;
        }

        foreach (var part in chip.Children)
        {
            if (string.Equals(part.Name, FaceName, StringComparison.Ordinal))
            {
                return part.GetComponent<Image>();
            }
        }

        return null;
    }

    /// <summary>A steady angle per chip name (the same chip always lies the same way), in [−14°, 14°].</summary>
    private static float TurnOf(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return ((hash % 2001) / 1000f - 1f) * MaxTurnDegrees;
    }
}
