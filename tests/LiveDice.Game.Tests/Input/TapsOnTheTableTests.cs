/*
 * Plays the betting table through pointer taps: a tap goes to a scene position, one scene step
 * follows, and then the balance, chips, bet calls and dialog are read back. Each test builds its
 * own scene with a chosen balance and opens betting by hand before the first tap. Balances of 50
 * and 49 against the 50 chip mark the boundary between a placed bet and the out-of-Icoin page.
 */
using System.Numerics;
using LiveDice.Game.Tests.Betting;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Input;

/// <summary>Taps on the whole game view, through the pointer, as a player makes them.</summary>
public sealed class TapsOnTheTableTests
{
    /// <summary>
    /// The tap is aimed at the centre of the element's rectangle, not handed to the element, so
    /// whatever lies on top at that point receives it.
    /// </summary>
    private static void TapOn(BettingScene scene, string name)
    {
        var rect = scene.Stage.FindByName(name)!.SceneRect;
        scene.Stage.Input.TapAtScene(new Vector2(rect.CenterX, rect.CenterY));
        scene.Step();
    }

    private static Element OutOfIcoin(BettingScene scene) => scene.Stage.FindByName("DialogOutOfIcoin")!;

    [Fact]
    public void A_balance_equal_to_the_chip_bets_it_and_shows_zero()
    {
        var scene = new BettingScene(balance: 50);
        scene.Manager.canBetting = true;

        TapOn(scene, "ButtonBet50");
        TapOn(scene, "BettingSmall");

        Assert.Equal("0", scene.Balance);
        Assert.Single(scene.ChipsOn(Utils.SMALL));
        Assert.Single(scene.BetCalls);
        Assert.False(OutOfIcoin(scene).IsShown);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_balance_below_the_chip_opens_the_out_of_icoin_page_whose_buttons_and_backdrop_close_it()
    {
        var scene = new BettingScene(balance: 49);
        scene.Manager.canBetting = true;
        TapOn(scene, "ButtonBet50");

        TapOn(scene, "BettingSmall");
        Assert.True(OutOfIcoin(scene).IsShown);
        Assert.Empty(scene.Chips);
        Assert.Empty(scene.BetCalls);

        // The page lies over the table: a tap on the gate's place now lands on the page, not the gate.
        TapOn(scene, "BettingSmall");
        Assert.Empty(scene.BetCalls);

        TapOn(scene, "ButtonCancel");
        Assert.False(OutOfIcoin(scene).IsShown);

        TapOn(scene, "BettingSmall");
        Assert.True(OutOfIcoin(scene).IsShown);
        // A raw scene point instead of a named element: here the backdrop, not a button, has to
        // close the page just reopened.
        scene.Stage.Input.TapAtScene(new Vector2(0, -320));
        scene.Step();
        Assert.False(OutOfIcoin(scene).IsShown);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Ok_on_the_out_of_icoin_page_hands_over_to_the_wallet_and_leaves_the_page_open()
    {
        var scene = new BettingScene(balance: 49);
        scene.Manager.canBetting = true;
        TapOn(scene, "ButtonBet50");
        TapOn(scene, "BettingBig");

        TapOn(scene, "ButtonOk");

        // The stop flag is static state, not part of the scene.
        Assert.True(FirebaseManager.gameStopped);
        Assert.Contains(scene.Platform.HostBridge.Calls, c => c.Method == "OpenWallet");
        Assert.True(OutOfIcoin(scene).IsShown);
    }
}
