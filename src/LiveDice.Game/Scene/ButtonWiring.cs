/*
 * Connects taps and keys to the game by walking the finished view and matching element names
 * against a fixed set. Wire first looks up the dialogs, then gives each matching element a button
 * manager holding them and sends its taps to CheckButtonClick. The buttons of one call and the
 * keyboard shortcuts it adds share one bet memory. Elements added to the view later stay unwired
 * until Wire runs again.
 */
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// Puts a <see cref="ButtonManager"/> on every element of the view whose name the tap handler knows, makes
/// the element tappable, and hands each instance the view's dialogs. Also places the keyboard shortcuts and
/// the audio manager on the view. Runs after every section that builds tappable elements.
/// </summary>
public static class ButtonWiring
{
    /// <summary>Every name the tap handler acts on, and the few it knows to stay silent or inert for.</summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        "ButtonBet10", "ButtonBet50", "ButtonBet200", "ButtonBet500",
        "BettingBig", "BettingSmall", "BettingTriple",
        "ButtonBack", "MyIcoin", "ButtonOk", "ButtonCancel", "LuckyCat", "ButtonHistory", "TableResult",
        "ButtonGuide", "ButtonSetting", "ImageSound", "CloseDialogRuleButton", "CloseDialogSettingButton",
        "BtnCloseTop5Detail", "CloseBtnPiggyDialog", "DialogPiggyBank", "ReceiveBtn", "CongratulationsReward",
        "UserTop1", "UserTop2", "UserTop3", "UserTop4", "UserTop5",
        "DialogBackground", "YesterdayRefund", "TodayRefund", "BtnOnOff", "CloseDialogHistoryButton",
    };

    /// <summary>
    /// A repeated call wires just what is new: elements that already have a manager are skipped, so
    /// a tap is not handled twice.
    /// </summary>
    public static void Wire(Element view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var memory = new BetMemory();
        var rule = view.GetComponentInSubtree<DialogGameRule>();
        var roomHistory = view.GetComponentInSubtree<DialogRoomHistory>();
        var gameHistory = view.GetComponentInSubtree<DialogGameHistory>();
        var setting = view.GetComponentInSubtree<DialogGameSetting>();
        var outOfIcoin = view.GetComponentInSubtree<DialogOutOfIcoin>();
        var top5Detail = view.GetComponentInSubtree<DialogTop5DetailController>();
        var piggyBank = view.GetComponentInSubtree<DialogPiggyBank>();

        foreach (var element in Tappable(view))
        {
            var manager = element.GetComponent<ButtonManager>() ?? element.AddComponent<ButtonManager>();
            manager.dialogGameRule = rule;
            manager.dialogRoomHistory = roomHistory;
            manager.dialogGameHistory = gameHistory;
            manager.dialogGameSetting = setting;
            manager.dialogOutOfIcoin = outOfIcoin;
            manager.dialogTop5DetailController = top5Detail;
            manager.dialogPiggyBank = piggyBank;
            manager.betMemory = memory;
            // A target put there by a section, as on the dialog backdrops, is reused and keeps its
            // earlier handlers; this one is added after them.
            var tap = element.GetComponent<TapTarget>() ?? element.AddComponent<TapTarget>();
            tap.Tapped += _ => manager.CheckButtonClick();
        }

        if (view.GetComponent<KeyboardShortcuts>() is null)
        {
            view.AddComponent<KeyboardShortcuts>().betMemory = memory;
        }

        if (view.GetComponent<AudioManager>() is null)
        {
            var audio = view.AddComponent<AudioManager>();
            // Without a settings dialog or its slider the audio manager is still added, just with
            // no volume control attached. Subscribing inside the outer check keeps a repeated call
            // from adding a second handler.
            if (setting?.soundSlider is { } slider)
            {
                audio.volumeSlider = slider;
                slider.Changed += _ => audio.ChangeVolume();
            }
        }
    }

    /// <summary>
    /// Walks depth first with its own stack and returns the complete list before anything is wired.
    /// A name may match several elements, such as one backdrop per dialog, and the children of a
    /// match are searched too.
    /// </summary>
    private static List<Element> Tappable(Element view)
    {
        var found = new List<Element>();
        var pending = new Stack<Element>();
        pending.Push(view);
        while (pending.Count > 0)
        {
            var element = pending.Pop();
            if (Names.Contains(element.Name) && element.GetComponent<ButtonManager>() is null)
            {
                found.Add(element);
            }

            // Pushed last to first, so the first child is popped first and the list follows the
            // tree's order.
            for (var i = element.Children.Count - 1; i >= 0; i--)
            {
                pending.Push(element.Children[i]);
            }
        }

        return found;
    }
}
