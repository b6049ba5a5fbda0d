using System.Text.Json.Nodes;
using LiveDice.Backend.Wallet;

namespace LiveDice.Desktop.Tests;

/// <summary>A bet placed with the mouse in the real window reaches the room's ledger.</summary>
[Collection(WindowCollection.Name)]
public class BetWindowTests
{
    [SkippableFact]
    public void Clicking_the_50_chip_then_the_big_gate_during_betting_books_one_bet_of_50_on_big()
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        Skip.IfNot(Display.HasXdotool, "needs xdotool");
        var data = Directory.CreateTempSubdirectory("livedice-bet-").FullName;
        try
        {
            string gameId;
            using (var app = new TapLogWindow("livedice-bet", ["play"], info => info.Environment["LIVEDICE_DATA"] = data))
            {
                var targets = app.WaitForTargets();
                string window = app.FindWindow();
                Assert.False(string.IsNullOrEmpty(window), "xdotool did not find the window");

                // A round seen from its start (not one joined late in its betting); the countdown opens the bets
                // a moment after its betting begins.
                var start = app.WaitForOutput(l => l.Contains("STATUS: STARTBETTING_GameId:", StringComparison.Ordinal));
                gameId = start[(start.IndexOf("_GameId:", StringComparison.Ordinal) + "_GameId:".Length)..].Trim();
                app.WaitForOutput(l => l.EndsWith("STATUS: BETTING_GameId:" + gameId, StringComparison.Ordinal));
                Thread.Sleep(1500);

                TapLogWindow.Click(window, targets["ButtonBet50"].X, targets["ButtonBet50"].Y);
                app.WaitForLine(l => l == "tap ButtonBet50");
                TapLogWindow.Click(window, targets["BettingBig"].X, targets["BettingBig"].Y);
                app.WaitForLine(l => l == "tap BettingBig");
                var answer = app.WaitForOutput(l => l.Contains("g1-PlayerBetting_response:", StringComparison.Ordinal));
                Assert.Contains("OK", answer, StringComparison.Ordinal);
            }

            // The room owns its ledger while it runs; once the window has gone, the ledger holds what it booked
            // (the round ended with the window, unsettled).
            var me = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "local-user.json")))!["facebookId"]!.GetValue<string>();
            using var ledger = new Ledger(data, 10_000);
            var bet = Assert.Single(ledger.Bets(gameId), b => b.FacebookId == me);
            Assert.Equal(("BIG", 50), (bet.Gate, bet.Chip));
            Assert.Equal(10_000 - 50, ledger.Balance(me));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
