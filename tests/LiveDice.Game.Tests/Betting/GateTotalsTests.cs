/*
 * Follows the stakes shown on the table, from a value in the fake database to the text of a label.
 * Order lists the six database paths and Texts the six labels, matched by index, so an entry moved
 * in one array must move in the other. Values set on the database reach the labels at the next
 * scene step, except while the game view is closed. The remaining tests cover odd values, database
 * errors, the two resets and the end of the subscriptions.
 */
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

public sealed class GateTotalsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees stakes left by
    /// another.
    /// </summary>
    private readonly BettingScene scene = new();

    private IcoinOnTableController Totals => scene.Manager.icoinOnTableController!;

    private string Text(string name) => scene.Stage.FindByName(name)!.GetComponent<Label>()!.Text;

    private static readonly string[] Order =
    [
        "livestream/roomGameGate/BIG/totalIcoin", "livestream/roomGameGate/SMALL/totalIcoin", "livestream/roomGameGate/TRIPLE/totalIcoin",
        "livestream/roomGameGate/BIG/players/fb-100/icoinBetting", "livestream/roomGameGate/SMALL/players/fb-100/icoinBetting",
        "livestream/roomGameGate/TRIPLE/players/fb-100/icoinBetting",
    ];

    private static readonly string[] Texts = ["TotalBetBig", "TotalBetSmall", "TotalBetTriple", "MyBetBig", "MyBetSmall", "MyBetTriple"];

    [Fact]
    public void The_six_paths_are_followed_in_order_and_each_shows_its_stake_as_sent()
    {
        Assert.Equal(Order, scene.Platform.Database.GateStakes.Select(s => s.Query.Path));
        for (int i = 0; i < Order.Length; i++)
        {
            // Gives each path its own number, so a label wired to the wrong path shows a wrong
            // text: Order[3] gets 1503, which must appear in MyBetBig.
            scene.Platform.Database.SetValue(Order[i], (1500 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        scene.Step();
        Assert.Equal(["1500", "1501", "1502", "1503", "1504", "1505"], Texts.Select(Text));
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData(null, "250")]
    [InlineData("\"a lot\"", "250")]
    [InlineData("{\"x\":1}", "250")]
    [InlineData("-40", "-40")]
    [InlineData("123456789012345", "123456789012345")]
    [InlineData("12.5", "250")]
    public void A_stake_shows_a_whole_number_as_sent_and_anything_else_keeps_the_text(string? sent, string shown)
    {
        // Puts 250 in the label first, so a value that is passed over can be told from one that
        // was shown. A fraction such as 12.5 counts as unreadable and is not rounded.
        scene.Platform.Database.SetValue(Order[0], "250");
        scene.Step();
        scene.Platform.Database.SetValue(Order[0], sent);
        scene.Step();

        Assert.Equal(shown, Text("TotalBetBig"));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Database_errors_change_nothing()
    {
        scene.Platform.Database.SetValue(Order[4], "70");
        scene.Step();
        scene.Platform.Database.PushError(Order[4], DatabaseEventKind.Value);
        scene.Step();

        Assert.Equal("70", Text("MyBetSmall"));
    }

    [Fact]
    public void A_stake_sent_while_stopped_is_kept_and_shown_by_the_resume()
    {
        scene.Manager.OnCloseGameView(null);
        scene.Platform.Database.SetValue(Order[2], "900");
        scene.Step();
        // The step after the close must leave the label alone; the stake sent meanwhile appears
        // once the same user resumes.
        Assert.Equal("0", Text("TotalBetTriple"));

        scene.Manager.ResumeGameView(SessionScene.UserJson());
        scene.Step();
        Assert.Equal("900", Text("TotalBetTriple"));
    }

    [Fact]
    public void Both_resets_put_every_text_back_to_zero()
    {
        for (int i = 0; i < Order.Length; i++)
        {
            scene.Platform.Database.SetValue(Order[i], "5");
        }

        scene.Step();
        Totals.ResetIcoin();
        Assert.All(Texts, t => Assert.Equal("0", Text(t)));

        // The 5s come back without a new database event, so ResetIcoin clears the texts but not
        // the stakes held behind them.
        Totals.UpdateValueBet();
        Assert.All(Texts, t => Assert.Equal("5", Text(t)));
        Totals.ResetValueIcoinOntable();
        Assert.All(Texts, t => Assert.Equal("0", Text(t)));
    }

    [Fact]
    public void Unsubscribing_ends_the_six_and_later_events_are_ignored()
    {
        Totals.UnsubscribeFirebaseEvents();

        Assert.True(Totals.gameStopped);
        Assert.All(scene.Platform.Database.GateStakes, s => Assert.True(s.IsRemoved));
        Assert.Null(Totals.refHandleMyBetTripleChanged);
    }

    [Fact]
    public void Without_a_database_root_unsubscribing_only_stops()
    {
        // This component never got a database root, so there are no subscriptions to end: the call
        // must neither throw nor skip setting gameStopped.
        var bare = new Element("bare").AddComponent<IcoinOnTableController>();
        bare.UnsubscribeFirebaseEvents();

        Assert.True(bare.gameStopped);
    }
}
