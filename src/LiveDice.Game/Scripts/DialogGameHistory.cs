using System.Globalization;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The user's own last rounds: one row per round, made from the row template in a scrolling list, with the
/// date and time in the device's zone, the dice, the winning gate, the net result and the stake on each gate
/// the user played.
/// </summary>
public sealed class DialogGameHistory : Behaviour
{
    /// <summary>Rows are made from this template; its name contains "GameHistory", and so does every row's.</summary>
    public const string RowMark = "GameHistory";

    public const float HeightOneGate = 30;
    public const float HeightTwoGates = 43;
    public const float HeightFull = 56;

    public List<string> diceSprites = [];
    public string gameHistoryPrefab = RowMark;
    public Element? scrollContent;

    /// <summary>The scrolling view of the list; each opening from closed shows the newest rows at the top.</summary>
    public ScrollView? scrollView;

    private bool isOpen;

    public bool IsOpen() => isOpen;

    public void OpenDialog(List<GameHistoryModel>? gameHistories)
    {
        try
        {
            ClearOldData();
            if (gameHistories is not null)
            {
                var zone = GamePlatform.Current.Clock.LocalTimeZone;
                var templates = Stage?.Templates ?? throw new InvalidOperationException("The dialog is not on a stage.");
                var content = scrollContent ?? throw new InvalidOperationException("The dialog has no scroll content.");
                foreach (var history in gameHistories)
                {
                    var row = templates.Instantiate(gameHistoryPrefab, content);
                    row.Hide();
                    try
                    {
                        Fill(row, history, zone);
                        row.Show();
                    }
                    catch (ArgumentException e)
                    {
                        // One unreadable round (a die outside 1 to 6, an impossible date) costs its own row only.
                        row.Destroy();
                        DeviceLog.Error("Error opening dialog: " + e);
                    }
                }
            }

            // A fresh opening starts at the newest rounds; a refresh while open keeps the user's place.
            if (scrollView is not null && !isOpen)
            {
                scrollView.StopFling();
                scrollView.Offset = 0;
            }

            Element.Show();
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    /// <summary>Removes the rows of the last opening (at the end of the frame; hidden at once so no frame shows them twice).</summary>
    public void ClearOldData()
    {
        try
        {
            if (scrollContent is null)
            {
                return;
            }

            foreach (var child in scrollContent.Children)
            {
                if (child.Name.Contains(RowMark, StringComparison.Ordinal))
                {
                    child.Hide();
                    child.Destroy();
                }
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error clearing old data: " + e);
        }
    }

    public void CloseDialog() => DialogContract.Guard("Error closing dialog: ", () =>
    {
        Element.Hide();
        isOpen = false;
    });

    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "Error closing dialog on click outside: ");

    /// <summary>Writes the gate's label in its colour; any other value leaves the text as it was and gives no element.</summary>
    public StyledLabel? GetTextMeshPro(string? result, StyledLabel text)
    {
        try
        {
            if (GateLabel.For(result) is not { } label)
            {
                DeviceLog.Warning("Invalid input for GetTextMeshPro!");
                return null;
            }

            text.Text = label.Text;
            text.Color = Utils.GetColor(label.Color);
            return text;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error getting TextMeshPro: " + e);
            return null;
        }
    }

    /// <summary>The row's net-result colour: green for a win, red for a loss, white for even.</summary>
    public static string NetColor(long net) => net > 0 ? ConstantColor.SMALL_COLOR : net < 0 ? ConstantColor.BIG_COLOR : ConstantColor.white;

    /// <summary>The row height for the number of gates played: one 30, two 43, none or all three 56.</summary>
    public static float RowHeight(int gatesPlayed) => gatesPlayed switch
    {
        1 => HeightOneGate,
        2 => HeightTwoGates,
        _ => HeightFull,
    };

    private void Fill(Element row, GameHistoryModel history, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(history);
        var triple = Part(row, "ContainerBet/Triple");
        var big = Part(row, "ContainerBet/Big");
        var small = Part(row, "ContainerBet/Small");
        var result = Part(row, "Result");
        var net = Label(Part(row, "TextIcoinWin"));
        var day = Label(Part(row, "TextDay"));
        var time = Label(Part(row, "TextHMS"));

        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(history.dateTime), zone);
        day.Text = local.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        time.Text = local.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

        var dice = result.GetComponentsInSubtree<Image>();
        dice[0].SpriteId = diceSprites[history.dice1 - 1];
        dice[1].SpriteId = diceSprites[history.dice2 - 1];
        dice[2].SpriteId = diceSprites[history.dice3 - 1];
        GetTextMeshPro(history.gate, Label(result));

        net.Text = history.totalIcoin.ToString(CultureInfo.InvariantCulture);
        net.Color = Utils.GetColor(NetColor(history.totalIcoin));

        var played = Stake(triple, history.TRIPLE, Utils.TRIPLE_VN)
            + Stake(big, history.BIG, Utils.BIG_VN)
            + Stake(small, history.SMALL, Utils.SMALL_VN);
        var item = row.GetComponent<LayoutItem>() ?? row.AddComponent<LayoutItem>();
        item.PreferredHeight = RowHeight(played);
    }

    /// <summary>Fills a gate box with the label and the stake and counts it, or removes it when the user did not play that gate.</summary>
    private static int Stake(Element box, GameHistoryModel.GateModel? record, string label)
    {
        if (record is null)
        {
            box.Hide();
            box.Destroy();
            return 0;
        }

        var texts = box.GetComponentsInSubtree<StyledLabel>();
        texts[0].Text = label;
        texts[1].Text = record.icoinBetting.ToString(CultureInfo.InvariantCulture);
        return 1;
    }

    private static Element Part(Element row, string path) =>
        row.Find(path) ?? throw new InvalidOperationException($"The history row has no \"{path}\".");

    private static StyledLabel Label(Element element) =>
        element.GetComponentInSubtree<StyledLabel>() ?? throw new InvalidOperationException($"\"{element.Name}\" has no text.");
}
