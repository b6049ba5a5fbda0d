using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The dim behind an open dialog, "DialogBackground": it covers the whole canvas under the dialog's own
/// panel and takes the taps that miss the panel (the tap handler closes the open dialog with it).
/// </summary>
public static class DialogBackdrop
{
    public const string Name = "DialogBackground";

    public static readonly Rgba Dim = new(4, 10, 16, 170);

    /// <summary>Adds the backdrop as the first child of <paramref name="dialog"/>, over the whole canvas wherever the dialog sits.</summary>
    public static Element AddTo(Element dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var backdrop = new Element(Name) { Size = BettingLayout.BackdropSize };
        dialog.InsertChild(0, backdrop);
        backdrop.ScenePoint = Vector3.Zero;
        backdrop.AddComponent<Image>().Color = Dim;
        backdrop.AddComponent<TapTarget>();
        return backdrop;
    }
}
