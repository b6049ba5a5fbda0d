using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The out-of-icoin page "DialogOutOfIcoin", hidden until a gate tap finds the balance below the chip.
/// Its root has the plate's rectangle (the tap-outside test uses it); the dim backdrop over the whole view
/// lies under the plate, and a tap on it closes the page. Built above everything else of the view.
/// </summary>
public static class DialogSection
{
    public const string OutOfIcoinName = "DialogOutOfIcoin";

    private static readonly Rgba TitleGold = Rgba.FromHex("#FFD978");
    private static readonly Rgba Outline = Rgba.FromHex(SceneColors.TextOutline);

    public static void Build(Element view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var root = view.Child(OutOfIcoinName, DialogLayout.OutOfIcoinAt, DialogLayout.PanelSize);
        var dialog = root.AddComponent<DialogOutOfIcoin>();

        // The dim under the plate: a tap on it lies outside the plate and closes the page.
        DialogBackdrop.AddTo(root).GetComponent<TapTarget>()!.Tapped += _ => dialog.CloseDialogOnClickOutside();

        // The plate swallows taps between its buttons, so they do not reach the table below.
        var panel = root.Sprite("Panel", SpriteIds.DialogPanel, Vector2.Zero, DialogLayout.PanelSize);
        panel.AddComponent<TapTarget>();
        panel.Sprite("Purse", SpriteIds.DialogPurse, DialogLayout.PurseAt, DialogLayout.PurseSize);
        var title = panel.Text("Title", "Không đủ iCoin", DialogLayout.TitleAt, DialogLayout.TitleSize, DialogLayout.TitleFontSize, TitleGold);
        title.Outline = Outline;
        title.OutlineWidth = 1.6f;
        title.AutoShrink = true;

        dialog.textMyIcoin = panel.Text("textMyIcoin", "Số dư không đủ cho phỉnh đã chọn.\nNạp thêm iCoin để tiếp tục cược.",
            DialogLayout.MessageAt, DialogLayout.MessageSize, DialogLayout.MessageFontSize, new Rgba(255, 255, 255, 230));
        dialog.textMyIcoin.Bold = false;
        dialog.textMyIcoin.AutoShrink = true;

        dialog.ButtonCancel = Button(panel, "ButtonCancel", "Để sau", SpriteIds.DialogButtonDark, DialogLayout.CancelAt, Rgba.White);
        dialog.ButtonOk = Button(panel, "ButtonOk", "Nạp iCoin", SpriteIds.DialogButtonGold, DialogLayout.OkAt, Rgba.FromHex("#2A1A04"));
        root.Hide();
    }

    private static Element Button(Element panel, string name, string label, string spriteId, Vector2 at, Rgba textColor)
    {
        var button = panel.Sprite(name, spriteId, at, DialogLayout.ButtonSize);
        button.GetComponent<Image>()!.PressedSpriteId = SpriteIds.Pressed(spriteId);
        button.AddComponent<TapTarget>();
        var text = button.Text("Label", label, new Vector2(0, 1), DialogLayout.ButtonSize - new Vector2(16, 8), DialogLayout.ButtonFontSize, textColor);
        text.AutoShrink = true;
        return button;
    }
}
