namespace LiveDice.Desktop.Tests;

/// <summary>
/// Every dialog a button opens, in the real window with a filled room, clicked with xdotool: opened by a
/// click on its button, closed by its close button, opened again and closed by a click outside its panel.
/// </summary>
[Collection(WindowCollection.Name)]
public class DialogWindowTests
{
    // The button, the dialog it opens, its close button and which target of that name it is.
    private static readonly (string Button, string Dialog, string Close, int Which)[] Dialogs =
    [
        ("TableResult", "DialogRoomHistory", "CloseDialogHistoryButton", 0),
        ("ButtonHistory", "DialogGameHistory", "CloseDialogHistoryButton", 1),
        ("LuckyCat", "DialogPiggyBank", "CloseBtnPiggyDialog", 0),
        ("ButtonGuide", "DialogGameRule", "CloseDialogRuleButton", 0),
        ("ButtonSetting", "DialogGameSetting", "CloseDialogSettingButton", 0),
    ];

    [SkippableFact]
    public void Each_dialog_opens_from_its_button_and_closes_by_its_close_button_and_by_a_click_outside()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        Skip.IfNot(Display.HasXdotool, "needs xdotool");
        using var app = new TapLogWindow("livedice-dialogs", ["play", "--demo-dialog", "filled"]);
        var targets = app.WaitForLine(l => l == "ready")
            .Where(l => l.StartsWith("target ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .GroupBy(p => p[1])
            .ToDictionary(g => g.Key, g => g.Select(p => (X: p[2], Y: p[3])).ToList());
        string window = app.FindWindow();
        Assert.False(string.IsNullOrEmpty(window), "xdotool did not find the window");
        // The loading panel gives way once the room has answered; the history arrives a round a frame.
        app.WaitForLine(l => l == "dialogs none");
        Thread.Sleep(1500);

        var changes = app.WaitForLine(l => l == "dialogs none").Count(l => l.StartsWith("dialogs ", StringComparison.Ordinal));
        void ClickAndSee(string x, string y, string dialogs)
        {
            TapLogWindow.Click(window, x, y);
            changes++;
            var seen = app.WaitFor(lines => lines.Count(l => l.StartsWith("dialogs ", StringComparison.Ordinal)) >= changes)
                .Where(l => l.StartsWith("dialogs ", StringComparison.Ordinal))
                .ElementAt(changes - 1);
            Assert.Equal("dialogs " + dialogs, seen);
        }

        // Above every panel, inside the view: while a dialog is open only its backdrop is there.
        var (outsideX, outsideY) = ("270", "18");
        foreach (var (button, dialog, close, which) in Dialogs)
        {
            var open = targets[button][0];
            var shut = targets[close][which];

            ClickAndSee(open.X, open.Y, dialog);
            ClickAndSee(shut.X, shut.Y, "none");

            ClickAndSee(open.X, open.Y, dialog);
            ClickAndSee(outsideX, outsideY, "none");
        }
    }
}
