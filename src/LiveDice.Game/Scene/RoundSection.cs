/*
 * Builds the elements that show a round and connects their controllers to the session controller.
 * Build adds the last-result panel, the cup, the frame holding the betting toast and clock, and
 * the two other toasts, then prepares the highlights already on the table. Each builder creates
 * its elements through Child, Sprite, Die, Slot and Text, adds a controller and fills that
 * controller's references. Wire comes last because it finds the controllers by searching the
 * view's subtree. When no session controller is present yet, Build skips that step and leaves a
 * RoundWiring component that holds the view.
 */
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The round on screen: the last-result panel "TableResult", the dice cup "ShakerCup" with its plate, its
/// three dice and its lid, the betting toast "ToastBetting" with the clock "ClockTime", the result toast
/// "ToastResult" and the refused-bet toast "ToastResultPlayerBetting"; it also makes the gate highlights
/// "BlinkingBig", "BlinkingSmall" and "BlinkingTriple" blink. Built above the table, below the dialogs.
/// </summary>
public static class RoundSection
{
    public const string ResultPanelName = "TableResult";
    public const string CupName = "ShakerCup";
    public const string LidName = "TopPart";
    public const string ToastFrameName = "RoundToasts";
    public const string BettingToastName = "ToastBetting";
    public const string ClockName = "ClockTime";
    public const string CountDownName = "CountDownTime";
    public const string ResultToastName = "ToastResult";
    public const string RefusedToastName = "ToastResultPlayerBetting";
    /// <summary>
    /// Highlights searches the view for these exact names, so an element renamed on the table would
    /// be skipped without an error.
    /// </summary>
    public static readonly IReadOnlyList<string> HighlightNames = ["BlinkingBig", "BlinkingSmall", "BlinkingTriple"];

    private static readonly Rgba TitleGold = Rgba.FromHex("#FFD978");
    private static readonly Rgba Outline = Rgba.FromHex("#1A1206");
    private static readonly Rgba SoftShadow = new(0, 0, 0, 140);

    /// <summary>Adds the round's elements to <paramref name="view"/> and wires them to the session controller when it is already there.</summary>
    public static void Build(Element view, Stage stage)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(stage);

        // The order of these calls is also the drawing order, since later children overlap earlier
        // ones: the toasts come after the cup and so lie over it.
        ResultPanel(view);
        Cup(view);
        // The frame has the view's size but is lowered by 12, so heights inside it read 12 more
        // than in the view: the toast's 213.5 while counting is 201.5 there.
        var frame = Child(view, ToastFrameName, new Vector2(0, RoundLayout.ToastFrameY), view.Size);
        // The toast is built before the clock because the clock's controller needs a reference to
        // it.
        var toast = BettingToast(frame);
        Clock(frame, toast);
        ResultToast(view);
        RefusedToast(view);
        Highlights(view);
        // The component sits on the frame but is given the whole view, because the cup, the result
        // panel and the other toasts lie outside the frame.
        frame.AddComponent<RoundWiring>().view = view;

        if (view.GetComponentInSubtree<FirebaseManager>() is { } manager)
        {
            Wire(manager, view);
        }
    }

    /// <summary>
    /// Hands the session controller its scene references to the round's controllers (and the clock and
    /// the cup their reference back). With <paramref name="keepExisting"/>, references already set stay.
    /// </summary>
    public static void Wire(FirebaseManager manager, Element view, bool keepExisting = false)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(view);
        // The assignments below fill only null references, so clearing them first is what makes a
        // default call replace old ones. After clearing, a controller missing from the view leaves
        // its reference null instead of pointing at an earlier scene's object.
        if (!keepExisting)
        {
            manager.shakerCup = null;
            manager.toastBetting = null;
            manager.clockTime = null;
            manager.toastResult = null;
            manager.toastResultPlayerBettingController = null;
            manager.resultTable = null;
        }

        manager.shakerCup ??= view.GetComponentInSubtree<ShakerCup>();
        manager.toastBetting ??= view.GetComponentInSubtree<ToastBettingController>();
        manager.clockTime ??= view.GetComponentInSubtree<ClockTimeController>();
        manager.toastResult ??= view.GetComponentInSubtree<ToastResultController>();
        manager.toastResultPlayerBettingController ??= view.GetComponentInSubtree<ToastResultPlayerBettingController>();
        manager.resultTable ??= view.GetComponentInSubtree<ResultTableController>();
        // The reference back is set only when the clock exists and has none, whatever keepExisting
        // says. A clock already tied to another manager keeps that one; the cup below follows the
        // same rule.
        if (manager.clockTime is { firebaseManager: null } clock)
        {
            clock.firebaseManager = manager;
        }

        if (manager.shakerCup is { firebaseManager: null } cup)
        {
            cup.firebaseManager = manager;
        }
    }

    private static void ResultPanel(Element view)
    {
        var panel = Sprite(view, ResultPanelName, SpriteIds.ResultTablePanel, RoundLayout.ResultPanelAt, RoundLayout.ResultPanelSize);
        var controller = panel.AddComponent<ResultTableController>();
        // The spread copies the faces into a collection of this controller's own, so changing it
        // does not touch the lists of the cup or the result toast.
        controller.spriteList = [.. SpriteIds.DieFaces];
        // Dice 24 wide with centres 27 apart leave gaps of 3 and span -39 to 39, inside the
        // panel's 96 units.
        var size = new Vector2(RoundLayout.PanelDieSize);
        // Empty sockets, not made-up faces, until the room's history gives the last round: the controller only
        // changes the sprites, so the dice stay drawn and take their faces when the history arrives.
        controller.diceResult1 = Slot(panel, "DiceResult1", new Vector2(RoundLayout.PanelDiceX[0], 0), size);
        controller.diceResult2 = Slot(panel, "DiceResult2", new Vector2(RoundLayout.PanelDiceX[1], 0), size);
        controller.diceResult3 = Slot(panel, "DiceResult3", new Vector2(RoundLayout.PanelDiceX[2], 0), size);
    }

    private static void Cup(Element view)
    {
        var cup = Child(view, CupName, RoundLayout.CupHome, RoundLayout.CupSize);
        // The parts below are laid out at full size and shrink with the cup. At rest the lid's top
        // is 171 + 0.45 * (2 + 32) = 186.3, just under the counting toast's lower edge at 201.5 -
        // 15 = 186.5, so a larger scale here would make them overlap.
        cup.Scale = new Vector3(0.45f, 0.45f, 0.45f);
        Sprite(cup, "CupBody", SpriteIds.CupPlate, RoundLayout.PlateAt, RoundLayout.PlateSize);
        var size = new Vector2(RoundLayout.CupDieSize);
        // The die at the back first, so the two in front overlap it.
        var die2 = Die(cup, "Dice2", RoundLayout.CupDie2At, size, 3);
        var die1 = Die(cup, "Dice1", RoundLayout.CupDie1At, size, 1);
        var die3 = Die(cup, "Dice3", RoundLayout.CupDie3At, size, 5);
        // The lid is added after the plate and dice so that it is drawn over them. Closed, its box
        // spans -32 to 32 across and -30 to 34 in height, which covers the three dice.
        var lid = Sprite(cup, LidName, SpriteIds.CupLid, RoundLayout.LidClosedAt, RoundLayout.LidSize);

        var shaker = cup.AddComponent<ShakerCup>();
        shaker.topPart = lid;
        shaker.spriteList = [.. SpriteIds.DieFaces];
        // The fields follow the dice's numbers, not the order in which they were created, so the
        // back die stays number 2.
        shaker.diceResult1 = die1;
        shaker.diceResult2 = die2;
        shaker.diceResult3 = die3;
    }

    private static ToastBettingController BettingToast(Element frame)
    {
        // The toast starts at 18, its height for the start and end of betting, which is 6 in the
        // view once the frame's -12 is added.
        var toast = Sprite(frame, BettingToastName, SpriteIds.ToastBetting, new Vector2(RoundLayout.BettingToastX, 18), RoundLayout.BettingToastSize);
        var title = Text(toast, "Title", Utils.startBetting, Vector2.Zero, RoundLayout.BettingToastSize - new Vector2(20, 6), RoundLayout.BettingTitleFontSize, TitleGold);
        var controller = toast.AddComponent<ToastBettingController>();
        controller.title = title;
        toast.Hide();
        return controller;
    }

    private static void Clock(Element frame, ToastBettingController toast)
    {
        // The clock spans x = -101 to -59 and the toast starts at -75, so the two overlap by 16.
        // Being added later, the clock is drawn on top.
        var clock = Sprite(frame, ClockName, SpriteIds.ClockFace, new Vector2(RoundLayout.ClockX, RoundLayout.ClockCountingY), RoundLayout.ClockCountingSize);
        var digits = Text(clock, CountDownName, "15", Vector2.Zero, RoundLayout.ClockCountingSize, RoundLayout.ClockCountingFontSize, Rgba.White);
        digits.OutlineWidth = 2f;
        var controller = clock.AddComponent<ClockTimeController>();
        controller.toastBetting = toast;
        controller.countDownTime = digits;
        clock.Hide();
    }

    private static void ResultToast(Element view)
    {
        // The root has no image of its own; the background is a separate first child, which keeps
        // it beneath the dice and title and gives the controller an image it can address by
        // itself.
        var toast = Child(view, ResultToastName, RoundLayout.ResultToastAt, RoundLayout.ResultToastSize);
        var background = Sprite(toast, "Background", SpriteIds.ToastResult, Vector2.Zero, RoundLayout.ResultToastSize).GetComponent<Image>()!;
        var size = new Vector2(RoundLayout.ResultDieSize);
        var controller = toast.AddComponent<ToastResultController>();
        controller.spriteList = [.. SpriteIds.DieFaces];
        controller.background = background;
        // The dice take x = -124 to -12 and the title 4 to 132, inside the toast's half width of
        // 142. The faces set here are only starting sprites, as the dice are hidden below.
        controller.diceResult1 = Die(toast, "DiceResult1", new Vector2(RoundLayout.ResultDiceX[0], 0), size, 1);
        controller.diceResult2 = Die(toast, "DiceResult2", new Vector2(RoundLayout.ResultDiceX[1], 0), size, 1);
        controller.diceResult3 = Die(toast, "DiceResult3", new Vector2(RoundLayout.ResultDiceX[2], 0), size, 1);
        var title = Text(toast, "ResultTitle", Utils.BIG_VN, RoundLayout.ResultTitleAt, RoundLayout.ResultTitleSize, 40, Rgba.FromHex(ConstantColor.BIG_COLOR));
        title.OutlineWidth = 2.5f;
        controller.resultTitle = title;
        // The mark begins with the verified sprite, so it must be hidden below or the toast could
        // show a verdict before one is set. It is added after the title because its box overlaps
        // the title's corner.
        controller.verdictMark = Sprite(toast, "VerdictMark", SpriteIds.VerifiedMark, RoundLayout.VerdictMarkAt, new Vector2(RoundLayout.VerdictMarkSize)).GetComponent<Image>()!;
        controller.verifiedSprite = SpriteIds.VerifiedMark;
        controller.failedSprite = SpriteIds.UnverifiedMark;
        controller.verdictMark.Element.Hide();
        // The dice are hidden one by one besides the toast, so showing the toast does not by
        // itself reveal them.
        controller.diceResult1.Element.Hide();
        controller.diceResult2.Element.Hide();
        controller.diceResult3.Element.Hide();
        toast.Hide();
    }

    private static void RefusedToast(Element view)
    {
        var toast = Sprite(view, RefusedToastName, SpriteIds.ToastRefused, RoundLayout.RefusedToastAt, RoundLayout.RefusedToastSize);
        // The title stays empty until a message is written, and its box leaves 12 units free at
        // each side and 3 above and below.
        var title = Text(toast, "Title", "", Vector2.Zero, RoundLayout.RefusedToastSize - new Vector2(24, 6), RoundLayout.RefusedTitleFontSize, Rgba.White);
        var controller = toast.AddComponent<ToastResultPlayerBettingController>();
        controller.title = title;
        toast.Hide();
    }

    /// <summary>
    /// The gate highlights belong to the table; they blink by switching their drawing, so they stay shown
    /// with their drawing off. A table without them gets none.
    /// </summary>
    private static void Highlights(Element view)
    {
        foreach (var name in HighlightNames)
        {
            if (view.FindDescendant(name) is not { } light)
            {
                continue;
            }

            var image = light.GetComponent<Image>() ?? light.AddComponent<Image>();
            // Drawing is switched off before the element is shown, so a highlight that was hidden
            // does not light up in between.
            image.Drawn = false;
            light.Show();
            // An existing blinker is kept, so preparing the same table again does not add a second
            // one.
            if (light.GetComponent<BlinkingImage>() is null)
            {
                light.AddComponent<BlinkingImage>();
            }
        }
    }

    private static Element Child(Element parent, string name, Vector2 at, Vector2 size)
    {
        var child = new Element(name) { Size = size };
        parent.AddChild(child);
        child.LocalPosition = new Vector3(at, 0);
        return child;
    }

    private static Element Sprite(Element parent, string name, string spriteId, Vector2 at, Vector2 size)
    {
        var child = Child(parent, name, at, size);
        child.AddComponent<Image>().SpriteId = spriteId;
        return child;
    }

    /// <summary>
    /// Sprite has just added the Image, so the lookup cannot return null; Slot relies on the same.
    /// </summary>
    private static Image Die(Element parent, string name, Vector2 at, Vector2 size, int face) =>
        Sprite(parent, name, SpriteIds.Die(face), at, size).GetComponent<Image>()!;

    private static Image Slot(Element parent, string name, Vector2 at, Vector2 size) =>
        Sprite(parent, name, SpriteIds.DieSlot, at, size).GetComponent<Image>()!;

    /// <summary>
    /// Gives the round's texts one shared style. Callers that need a heavier outline raise the
    /// width afterwards: 2 for the clock's digits and 2.5 for the result title, instead of 1.6.
    /// </summary>
    private static StyledLabel Text(Element parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Rgba color)
    {
        var label = Child(parent, name, at, size).AddComponent<StyledLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Outline = Outline;
        label.OutlineWidth = 1.6f;
        label.Shadow = SoftShadow;
        label.AutoShrink = true;
        return label;
    }
}
