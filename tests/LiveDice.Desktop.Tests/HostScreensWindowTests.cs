using System.Globalization;
using LiveDice.Desktop.Host;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Tests;

/// <summary>The real window: the balance opens the host's wallet, the back button its lobby, and each comes back to the table.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostScreensWindowTests
{
    [SkippableFact]
    public void The_wallet_and_the_lobby_open_from_the_table_and_lead_back_to_it()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        Skip.IfNot(Display.HasXdotool, "needs xdotool");
        using var app = new TapLogWindow("livedice-host", ["play"]);
        var targets = app.WaitForTargets();
        string window = app.FindWindow();
        Assert.False(string.IsNullOrEmpty(window), "xdotool did not find the window");

        TapLogWindow.Click(window, targets["MyIcoin"].X, targets["MyIcoin"].Y);
        app.WaitFor(lines => lines.Contains("host HostWallet") && lines.Contains("game stopped"));
        Click(window, WalletResumeAt);
        app.WaitFor(lines => Hosts(lines).Count == 2);

        TapLogWindow.Click(window, targets["ButtonBack"].X, targets["ButtonBack"].Y);
        app.WaitFor(lines => Hosts(lines).Count == 3);
        Click(window, LobbyPlayAt);
        var log = app.WaitFor(lines => Hosts(lines).Count == 4);

        Assert.Equal(["host HostWallet", "host none", "host HostLobby", "host none"], Hosts(log));
        // Each way back resumed the game: the stop flag the hand-over set is cleared again.
        var states = log.Where(l => l.StartsWith("game ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["game running", "game stopped", "game running", "game stopped", "game running"], states);
    }

    private static List<string> Hosts(List<string> lines) => lines.Where(l => l.StartsWith("host ", StringComparison.Ordinal)).ToList();

    private static readonly System.Numerics.Vector2 WalletResumeAt = HostLayout.ResumeAt;

    // The play button sits on the game's card.
    private static readonly System.Numerics.Vector2 LobbyPlayAt = HostLayout.GameCardAt + HostLayout.PlayAt;

    /// <summary>A click at a scene point of the window at its default size.</summary>
    private static void Click(string window, System.Numerics.Vector2 scene)
    {
        var m = ScreenMapping.Fit(540, 972, HostLayout.Canvas.X, HostLayout.Canvas.Y);
        float x = m.OffsetX + (scene.X + HostLayout.Canvas.X / 2) * m.Scale;
        float y = m.OffsetY + (HostLayout.Canvas.Y / 2 - scene.Y) * m.Scale;
        TapLogWindow.Click(window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
    }
}
