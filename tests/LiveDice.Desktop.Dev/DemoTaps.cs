using LiveDice.Game;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// `--demo-tap NAME,NAME...` (for screenshots): from frame 40 on, every 20 frames, the next named element
/// is tapped: through its tap handler when it has one (the game's buttons), else through its tap target
/// (the host's screens). `DialogOutOfIcoin` opens that page.
/// </summary>
public sealed class DemoTaps(IReadOnlyList<string> names)
{
    private const int FirstFrame = 40;
    private const int Every = 20;

    public void AfterFrame(Stage stage, int frame)
    {
        if (frame < FirstFrame || (frame - FirstFrame) % Every != 0)
            return;
        int index = (frame - FirstFrame) / Every;
        if (index >= names.Count)
            return;
        var name = names[index];
        if (name == "DialogOutOfIcoin")
        {
            stage.FindComponent<DialogOutOfIcoin>()?.OpenDialog();
            return;
        }
        var element = stage.FindByName(name) ?? throw new ArgumentException("--demo-tap: no element named " + name);
        if (element.GetComponent<ButtonManager>() is { } manager)
            manager.CheckButtonClick();
        else
            stage.Input.TapAtScene(new System.Numerics.Vector2(element.SceneRect.CenterX, element.SceneRect.CenterY));
    }
}
