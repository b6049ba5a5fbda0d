/*
 * Checks which balance the manager keeps and which one the user's seat shows, on a headless scene
 * that starts with 1500 from the host. A ledger value is written to the fake database and reaches
 * the manager's totalIcoin at the next stepped frame. The room's status then decides when it moves
 * on to myProfile and the seat's label. The tests therefore write, step, and compare the kept
 * number with the shown text.
 */
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Betting;

public sealed class BalanceTests
{
    private const string BalancePath = "velto/users/fb-100/totalIcoin";

    /// <summary>
    /// xUnit creates the class anew for each case, so each one starts from its own scene.
    /// </summary>
    private readonly BettingScene scene = new(balance: 1500);

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(-50, "-50")]
    public void The_seat_shows_the_balance_in_short_form(long balance, string shown)
    {
        MyProfileController.UpdateMyTotalIcoin(balance);

        Assert.Equal(shown, scene.Balance);
    }

    [Fact]
    public void The_seat_shows_the_hosts_balance_once_subscribed()
    {
        Assert.Equal("1.5K", scene.Balance);
    }

    [Fact]
    public void The_ledger_balance_is_kept_at_once_but_shown_only_at_END_and_at_the_first_NONE()
    {
        scene.State("BETTING");
        scene.Bet(Utils.BIG);
        scene.Platform.Database.SetValue(BalancePath, "1000");
        scene.Step();
        Assert.Equal(1000, scene.Manager.totalIcoin);
        // The 10 chip took 1500 down to 1490, and the short form cuts instead of rounding, hence
        // 1.4K. The ledger's 1000 is held back while betting runs.
        Assert.Equal("1.4K", scene.Balance);
        Assert.Contains("<Orvan_Info>: HandleValueMyProfileTotalIcoinChanged: 1000", scene.Platform.Log.Texts);

        scene.State("END");
        Assert.Equal("1.0K", scene.Balance);
        Assert.Equal(1000, scene.Manager.myProfile!.totalIcoin);

        // No frame is stepped in between: the value and the NONE status are both handled in the
        // step inside State.
        scene.Platform.Database.SetValue(BalancePath, "2500");
        scene.State("NONE");
        Assert.Equal("2.5K", scene.Balance);
    }

    [Theory]
    [InlineData("NONE")]
    [InlineData("END")]
    public void A_first_NONE_or_END_before_the_ledgers_balance_arrives_keeps_the_hosts_balance(string status)
    {
        scene.State(status);

        // The manager has no ledger value yet, so the status must not overwrite the 1500 with an
        // empty total.
        Assert.Equal(1500, scene.Manager.myProfile!.totalIcoin);
        Assert.Equal("1.5K", scene.Balance);
    }

    [Fact]
    public void Joining_mid_round_with_a_stale_hosts_balance_shows_the_ledgers_first_balance_at_once_and_later_ones_at_END()
    {
        // The field's scene already carries 1500, so this test builds its own with 0. The seat
        // would read 0 until END if the first ledger value were held back.
        var joined = new BettingScene(balance: 0);
        joined.State("BETTING");
        Assert.Equal("0", joined.Balance);

        joined.Platform.Database.SetValue(BalancePath, "10000");
        joined.Step();
        Assert.Equal("10.0K", joined.Balance);
        Assert.Equal(10_000, joined.Manager.myProfile!.totalIcoin);

        joined.Platform.Database.SetValue(BalancePath, "9000");
        joined.Step();
        Assert.Equal("10.0K", joined.Balance);

        joined.State("END");
        Assert.Equal("9.0K", joined.Balance);
    }

    [Fact]
    public void While_the_view_is_closed_the_balance_is_kept_but_not_logged()
    {
        scene.Manager.OnCloseGameView(null);
        // Drops the lines logged so far, so the check below concerns this value alone.
        scene.Platform.Log.Clear();
        scene.Platform.Database.SetValue(BalancePath, "777");
        scene.Step();

        Assert.Equal(777, scene.Manager.totalIcoin);
        Assert.DoesNotContain(scene.Platform.Log.Texts, t => t.Contains("HandleValueMyProfileTotalIcoinChanged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("12.5")]
    [InlineData("99999999999")]
    [InlineData("{\"a\":1}")]
    [InlineData(null)]
    public void A_balance_that_is_no_whole_32_bit_number_keeps_the_last_one(string? sent)
    {
        // 1200 differs from the host's 1500, so falling back to the host's balance would be
        // noticed just like a reset to zero.
        scene.Platform.Database.SetValue(BalancePath, "1200");
        scene.Step();
        scene.Platform.Database.SetValue(BalancePath, sent);
        scene.Step();

        Assert.Equal(1200, scene.Manager.totalIcoin);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_database_error_on_the_balance_changes_nothing()
    {
        scene.Platform.Database.SetValue(BalancePath, "1200");
        scene.Step();
        scene.Platform.Database.PushError(BalancePath, DatabaseEventKind.Value);
        scene.Step();

        Assert.Equal(1200, scene.Manager.totalIcoin);
    }
}
