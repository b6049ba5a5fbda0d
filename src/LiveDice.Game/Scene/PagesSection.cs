/*
 * Builds the rules page, the settings page and the loading panel as hidden element trees and hands
 * their parts to the behaviours that run them. Rules and settings both start from Page, which
 * reuses the panel, title and close button of DialogsSection. The rules are then laid out from the
 * top down by helpers that share a running y. The loading panel is put together by hand because it
 * covers the whole canvas, and its controller sits on a separate element that stays shown while
 * the panel is hidden.
 */
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The rules page "DialogGameRule" (gates, payouts, the round's timing, the keyboard keys and the version),
/// the settings page "DialogGameSetting" (sound icon "ImageSound", volume slider, on/off switch "BtnOnOff")
/// and the loading panel "DialogLoadingGame" over the whole view until the room answers.
/// </summary>
public static class PagesSection
{
    public const string RuleName = "DialogGameRule";
    public const string SettingName = "DialogGameSetting";
    public const string LoadingName = "DialogLoadingGame";
    public const string RuleCloseName = "CloseDialogRuleButton";
    public const string SettingCloseName = "CloseDialogSettingButton";
    public const string SliderName = "SoundSlider";
    public const string SwitchName = "BtnOnOff";
    public const string RetryName = "ButtonRetry";

    /// <summary>
    /// These three colours repeat the values of the private ones in DialogsSection, so a new shade
    /// has to be entered in both places to keep pages and dialogs alike.
    /// </summary>
    private static readonly Rgba Gold = Rgba.FromHex("#FFD978");
    private static readonly Rgba Soft = new(236, 228, 210);
    private static readonly Rgba Muted = new(190, 184, 170);

    /// <summary>
    /// Loading comes last so that its panel covers the rules and settings pages. The returned
    /// components are not kept here; later code reaches the pages through the view.
    /// </summary>
    public static void Build(Element view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Rule(view);
        Setting(view);
        Loading(view);
    }

    /// <summary>A hidden page panel with its behaviour, title and close button.</summary>
    private static (Element Dialog, T Component) Page<T>(Element view, string name, Vector2 at, Vector2 size, string sprite, string title, string closeName)
        where T : Component, new()
    {
        // The page is still shown when this returns. The caller adds its contents and then hides
        // it.
        var dialog = DialogsSection.Dialog(view, name, at, size, sprite, DialogBackdrop.Name);
        var component = dialog.AddComponent<T>();
        DialogsSection.Title(dialog, size, title);
        DialogsSection.Close(dialog, size, closeName);
        return (dialog, component);
    }

    // ---- rules -----------------------------------------------------------------------------------

    /// <summary>The rules page, hidden, as a new child of <paramref name="view"/>.</summary>
    public static DialogGameRule Rule(Element view)
    {
        var size = DialogsLayout.RuleSize;
        var (dialog, component) = Page<DialogGameRule>(view, RuleName, DialogsLayout.RuleAt, size, SpriteIds.PanelRule, "Luật chơi", RuleCloseName);

        // The height of the next line. Each helper draws at y and then lowers it by its own step,
        // so inserting a line moves everything after it down. It starts at 300 - 74 = 226, and the
        // last key line lands at -175.
        var y = (size.Y / 2) - 74;
        Heading(dialog, "HowTitle", "Cách chơi", ref y);
        Line(dialog, "How1", "Mỗi ván lắc ba xúc xắc. Trong 15 giây đặt cược,", ref y);
        Line(dialog, "How2", "chọn phỉnh rồi chạm vào cửa bạn đoán.", ref y);
        y -= 8;

        Heading(dialog, "GatesTitle", "Các cửa và tiền thưởng", ref y);
        // The totals 3 and 18 are in neither range because only triples make them. Other triples
        // do fall inside one, such as 4 + 4 + 4 = 12, which the note below the gates settles. The
        // ranges and payouts are plain text, so a change in the game's rules has to be repeated
        // here.
        Gate(dialog, "GateSmall", Utils.SMALL_VN, ConstantColor.SMALL_COLOR, "Tổng 4 đến 10", "1 ăn 1", ref y);
        Gate(dialog, "GateBig", Utils.BIG_VN, ConstantColor.BIG_COLOR, "Tổng 11 đến 17", "1 ăn 1", ref y);
        Gate(dialog, "GateTriple", Utils.TRIPLE_VN, ConstantColor.TRIPLE_COLOR, "Ba mặt giống nhau", "1 ăn 30", ref y);
        Line(dialog, "TripleNote", "Ra bộ ba thì cửa Lớn và Nhỏ đều thua.", ref y, Muted);
        y -= 8;

        Heading(dialog, "TimingTitle", "Một ván", ref y);
        Line(dialog, "Timing1", "Bắt đầu cược, 15 giây đặt cược, ngừng cược,", ref y);
        Line(dialog, "Timing2", "lắc bát, mở bát, trả thưởng và vinh danh top 3.", ref y);
        Line(dialog, "Timing3", "Mỗi ngày hoàn 5% số iCoin thua vào heo đất.", ref y, Muted);
        y -= 8;

        Heading(dialog, "KeysTitle", "Phím tắt", ref y);
        Key(dialog, "Key1", "1  2  3  4", "chọn phỉnh 10, 50, 200, 500", ref y);
        Key(dialog, "Key2", "Trái  Phải  Xuống", "cược Nhỏ, Lớn, Nhân ba", ref y);
        Key(dialog, "Key3", "R", "cược lại như ván trước", ref y);
        Key(dialog, "Key4", "Esc", "đóng cửa sổ đang mở", ref y);

        // Placed from the bottom edge, at y = -276, and not from the running y. About 84 units
        // stay free above it for further lines.
        var version = dialog.Text(DialogGameRule.VersionName, "Ver: " + DialogGameRule.VersionText, new Vector2(0, (-size.Y / 2) + 24), new Vector2(200, 16), 12, Muted);
        version.Bold = false;
        dialog.Hide();
        return component;
    }

    /// <summary>
    /// A box of 22 units and a step of 26 leave 4 units before whatever follows.
    /// </summary>
    private static void Heading(Element dialog, string name, string text, ref float y)
    {
        DialogsSection.Outlined(dialog.Text(name, text, new Vector2(0, y), new Vector2(320, 22), 16, Gold));
        y -= 26;
    }

    /// <summary>
    /// The colour is optional through null because a static readonly value cannot be a default
    /// argument; null means Soft.
    /// </summary>
    private static void Line(Element dialog, string name, string text, ref float y, Rgba? color = null)
    {
        var line = dialog.Text(name, text, new Vector2(0, y), new Vector2(330, 18), 13.5f, color ?? Soft);
        line.Bold = false;
        line.AutoShrink = true;
        y -= 20;
    }

    /// <summary>
    /// The plate is centred 2 units below y, so its top edge is at y + 11 while a heading before it
    /// ends at y + 15. That gives the same gap of 4 as between two plates of 26 units at a step of
    /// 30.
    /// </summary>
    private static void Gate(Element dialog, string name, string label, string color, string rule, string pays, ref float y)
    {
        var row = dialog.Sprite(name, SpriteIds.RoomRow, new Vector2(0, y - 2), new Vector2(310, 26));
        var title = DialogsSection.Outlined(row.Text("Name", label, new Vector2(-98, 0), new Vector2(86, 22), 16, Rgba.FromHex(color)));
        title.Align = TextAlign.Left;
        var text = row.Text("Rule", rule, new Vector2(12, 0), new Vector2(140, 20), 13, Soft);
        text.Bold = false;
        var odds = DialogsSection.Outlined(row.Text("Pays", pays, new Vector2(106, 0), new Vector2(70, 20), 14, Gold));
        odds.Align = TextAlign.Right;
        y -= 30;
    }

    /// <summary>
    /// The keys are aligned right and end at x = -23, and the action is aligned left from x = -12,
    /// so every pair lines up along the same narrow gap.
    /// </summary>
    private static void Key(Element dialog, string name, string keys, string action, ref float y)
    {
        var label = DialogsSection.Outlined(dialog.Text(name, keys, new Vector2(-88, y), new Vector2(130, 18), 13, Gold));
        label.Align = TextAlign.Right;
        var text = dialog.Text(name + "Action", action, new Vector2(78, y), new Vector2(180, 18), 13, Soft);
        text.Bold = false;
        text.Align = TextAlign.Left;
        y -= 21;
    }

    // ---- settings --------------------------------------------------------------------------------

    /// <summary>The settings page, hidden, as a new child of <paramref name="view"/>.</summary>
    public static DialogGameSetting Setting(Element view)
    {
        var size = DialogsLayout.SettingSize;
        var (dialog, component) = Page<DialogGameSetting>(view, SettingName, DialogsLayout.SettingAt, size, SpriteIds.PanelSetting, "Cài đặt", SettingCloseName);
        component.imageSoundOn = SpriteIds.SoundOn;
        component.imageSoundOff = SpriteIds.SoundOff;

        var label = dialog.Text("VolumeTitle", "Âm lượng", new Vector2(-70, 44), new Vector2(160, 20), 15, Soft);
        label.Align = TextAlign.Left;
        var icon = dialog.Sprite("ImageSound", SpriteIds.SoundOn, new Vector2(-122, 6), new Vector2(40, 40));
        icon.AddComponent<TapTarget>();
        // The component is handed the icon's image directly and holds both sound sprites, so it
        // can swap the picture without a search.
        component.ImageSound = icon.GetComponent<Image>();
        var slider = dialog.Child(SliderName, new Vector2(18, 6), new Vector2(166, 12)).AddComponent<Slider>();
        // Starts at full volume without raising a change, so building the page is not taken for
        // the player moving the slider. The "100%" text below matches this value.
        slider.SetWithoutNotify(1f);
        component.soundSlider = slider;
        var percent = dialog.Text("VolumeValue", "100%", new Vector2(134, 6), new Vector2(44, 18), 13, Gold);
        percent.Align = TextAlign.Right;
        // The percentage label gets the slider itself, so the number can follow it without going
        // through the settings component.
        percent.Element.AddComponent<VolumePercent>().slider = slider;

        var switchLabel = dialog.Text("SoundTitle", "Âm thanh", new Vector2(-70, -56), new Vector2(160, 20), 15, Soft);
        switchLabel.Align = TextAlign.Left;
        var toggle = dialog.Sprite(SwitchName, SpriteIds.SwitchOn, new Vector2(100, -56), new Vector2(56, 30));
        toggle.AddComponent<TapTarget>();
        toggle.AddComponent<CheckboxController>();
        // The switch works with the page's own component, given by reference, and has its own pair
        // of sprites, separate from the sound icon's.
        var sound = toggle.AddComponent<SoundSwitch>();
        sound.setting = component;
        sound.onSprite = SpriteIds.SwitchOn;
        sound.offSprite = SpriteIds.SwitchOff;
        dialog.Text("Saved", "Âm lượng được lưu cho lần chơi sau", new Vector2(0, -106), new Vector2(280, 16), 11.5f, Muted).Bold = false;
        dialog.Hide();
        return component;
    }

    // ---- loading ---------------------------------------------------------------------------------

    /// <summary>The loading panel over the whole view with the controller that opens and closes it.</summary>
    public static LoadingGameController Loading(Element view)
    {
        var dialog = view.Sprite(LoadingName, SpriteIds.PanelLoading, Vector2.Zero, TableLayout.Canvas);
        // Once it shows, it takes every tap: the table below is not ready.
        var blocker = dialog.AddComponent<TapTarget>();
        // Off to begin with, as the panel is hidden. The controller gets this target below and can
        // switch it together with the panel.
        blocker.Interactable = false;
        var component = dialog.AddComponent<DialogLoadingGame>();
        var fade = dialog.AddComponent<OpacityGroup>();

        var title = DialogsSection.Outlined(dialog.Text("Title", "LiveDice", new Vector2(0, 96), new Vector2(300, 56), 46, Gold));
        // Has to follow Outlined, which sets the width to 1.6 for ordinary labels.
        title.OutlineWidth = 2.4f;
        dialog.Text("Tagline", "Lớn  ·  Nhỏ  ·  Nhân ba", new Vector2(0, 52), new Vector2(300, 24), 17, Soft);
        for (var d = 0; d < 3; d++)
        {
            // Shows the faces 2, 5 and 6 at x = -40, 0 and 40; at 34 units wide they stand 6
            // apart.
            dialog.Sprite("Die" + (d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), SpriteIds.Die(d switch { 0 => 2, 1 => 5, _ => 6 }), new Vector2(-40 + (d * 40), 0), new Vector2(34, 34));
        }

        var bar = dialog.Sprite("ProgressBar", SpriteIds.LoadingBarTrack, new Vector2(0, -52), DialogsLayout.LoadingBarSize);
        var fill = bar.Sprite("Fill", SpriteIds.LoadingBarFill, Vector2.Zero, DialogsLayout.LoadingBarSize);
        // The fill is a child as large as the track, and the mask on the track cuts off whatever
        // part of it lies outside.
        bar.AddComponent<Mask>();
        component.fillImage = fill.GetComponent<Image>();
        component.animationDuration = 1.25f;
        var message = dialog.Text("textProgress", LoadingGameController.ConnectingText, new Vector2(0, -80), new Vector2(320, 22), 15, Soft);
        // The same label also goes to the controller as its message, and the fill is shared in the
        // same way. Whichever of the two writes last decides what is seen.
        component.textProgress = message;
        var hint = dialog.Text("Hint", LoadingGameController.FailedHint, new Vector2(0, -104), new Vector2(320, 18), 13, Muted);
        hint.Bold = false;
        var retry = dialog.Sprite(RetryName, SpriteIds.DialogButtonGold, new Vector2(0, -150), DialogLayout.ButtonSize);
        retry.GetComponent<Image>()!.PressedSpriteId = SpriteIds.Pressed(SpriteIds.DialogButtonGold);
        retry.AddComponent<TapTarget>();
        retry.Text("Label", "Thử lại", new Vector2(0, 1), DialogLayout.ButtonSize - new Vector2(16, 8), 16, Rgba.FromHex("#2A1A04"));
        dialog.Hide();

        // The controller watches from an element of its own: the panel is hidden until it is needed.
        var watch = view.Child("LoadingWatch", Vector2.Zero, Vector2.Zero).AddComponent<LoadingGameController>();
        // The controller gets all its parts as references, because the panel is not among its own
        // children. It has to be given them before it starts to watch.
        watch.dialog = component;
        watch.message = message;
        watch.hint = hint;
        watch.retryButton = retry;
        watch.progressBar = bar;
        watch.progressFill = fill;
        watch.fade = fade;
        watch.blocker = blocker;
        // Returns the controller on the watching element, not the panel; the panel's component is
        // reached through its dialog field.
        return watch;
    }
}
