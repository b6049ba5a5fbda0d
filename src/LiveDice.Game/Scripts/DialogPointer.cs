using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Whether the latest tap landed outside a dialog's own rectangle (screen space, no camera).</summary>
internal static class DialogPointer
{
    public static bool IsOutside(Element dialog)
    {
        Stage stage = dialog.Stage ?? throw new InvalidOperationException("The dialog " + dialog.Name + " is not on a stage.");
        return !stage.Input.ContainsScreenPoint(dialog, stage.Input.PointerScreen);
    }
}
