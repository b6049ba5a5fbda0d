namespace LiveDice.Desktop.Tests;

/// <summary>
/// The top five in the real window, clicked with xdotool: the scripted round seats them, a click on the
/// second slot opens that player's card, its close button closes it, and so does a click outside it.
/// </summary>
[Collection(WindowCollection.Name)]
public class TopFiveWindowTests
{
    [SkippableFact]
    public void A_click_on_a_top_slot_opens_the_players_card_and_the_card_closes_both_ways()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        Skip.IfNot(Display.HasXdotool, "needs xdotool");
        using var app = new TapLogWindow("livedice-top5", ["play", "--demo-status", "BETTING"]);
        var targets = app.WaitForTargets();
        string window = app.FindWindow();
        Assert.False(string.IsNullOrEmpty(window), "xdotool did not find the window");

        // The strip is seated a few frames in, the round's chips a second later.
        Thread.Sleep(2000);
        var slot = targets["UserTop2"];
        var close = targets["BtnCloseTop5Detail"];
        static int Dialogs(List<string> lines) => lines.Count(l => l.StartsWith("dialogs ", StringComparison.Ordinal));
        void ClickAndSee(string x, string y, string dialogs)
        {
            int before = Dialogs(app.Log());
            TapLogWindow.Click(window, x, y);
            var line = app.WaitFor(lines => Dialogs(lines) > before).Last(l => l.StartsWith("dialogs ", StringComparison.Ordinal));
            Assert.Equal("dialogs " + dialogs, line);
        }

        // The loading panel gives way once the room has answered.
        app.WaitForLine(l => l == "dialogs none");
        ClickAndSee(slot.X, slot.Y, "DialogTop5DetailController");
        ClickAndSee(close.X, close.Y, "none");
        ClickAndSee(slot.X, slot.Y, "DialogTop5DetailController");
        ClickAndSee("270", "18", "none");
        Assert.Contains("tap UserTop2", app.WaitForLine(l => l == "tap UserTop2"));
    }
}
