using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// One return flight of a chip: in scene coordinates to an owner's place, or in the table's frame to the
/// booth. Made once when the flight starts; each frame moves the chip by the curve's share of the way.
/// </summary>
internal readonly struct Flight
{
    private readonly Element chip;
    private readonly Vector3 start;
    private readonly Vector3 end;
    private readonly bool inScene;

    private Flight(Element chip, Vector3 start, Vector3 end, bool inScene)
    {
        this.chip = chip;
        this.start = start;
        this.end = end;
        this.inScene = inScene;
    }

    public static Flight ToScene(Element chip, Vector2 destination) =>
        new(chip, chip.ScenePoint, new Vector3(destination.X, destination.Y, 0f), inScene: true);

    public static Flight ToBooth(Element chip, Vector3 booth) => new(chip, chip.LocalPosition, booth, inScene: false);

    /// <summary>Puts the chip at start + f × (end − start), f clamped to [0, 1].</summary>
    public void Move(float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        var at = start + (f * (end - start));
        if (inScene)
        {
            chip.ScenePoint = at;
        }
        else
        {
            chip.LocalPosition = at;
        }

        ChipLook.InFlight(chip, 1f - f);
    }
}
