/*
 * Checks that keys act as taps on the matching elements, under the same rules, and that R repeats
 * the bets of the previous round. Press queues a key on the fake platform and runs one frame, in
 * which the key is handled. Bets are remembered per round by gameId, so the repeat tests bet in
 * "round-1", switch the room state to another id and then press R.
 */
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;

namespace LiveDice.Game.Tests.Input;

public sealed class KeyboardTests
{
    private readonly DispatchScene s = new(balance: 1500);

    private void Press(GameKey key)
    {
        s.Platform.Keys.Press(key);
        s.Scene.Frame();
    }

    /// <summary>
    /// Replaces only the room state. The betting switch and the selected chip keep their values,
    /// unlike with OpenBetting.
    /// </summary>
    private void NewRound(string gameId) => s.Session.roomState = new RoomStateModel { status = Utils.STATUS_BETTING, gameId = gameId };

    [Theory]
    [InlineData(GameKey.Left, Utils.SMALL)]
    [InlineData(GameKey.Right, Utils.BIG)]
    [InlineData(GameKey.Down, Utils.TRIPLE)]
    public void An_arrow_bets_the_selected_chip_on_its_gate(GameKey key, string gate)
    {
        s.OpenBetting(chip: 200);

        Press(key);

        Assert.Equal(1300, s.Balance);
        Assert.Equal(1, s.Clicks);
        // ToRepeat is asked for a later round, so it returns the bets of round-1. The memory is
        // read from the manager of BettingBig even when another gate was used, so the gates share
        // it.
        Assert.Equal([(gate, 200)], s.Manager("BettingBig").betMemory!.ToRepeat("round-2"));
    }

    [Theory]
    [InlineData(GameKey.Digit1, 10)]
    [InlineData(GameKey.Digit2, 50)]
    [InlineData(GameKey.Digit3, 200)]
    [InlineData(GameKey.Digit4, 500)]
    public void A_digit_selects_its_chip(GameKey key, int chip)
    {
        s.Throw.valueChip = 0;

        Press(key);

        Assert.Equal(chip, s.Throw.valueChip);
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void An_arrow_keeps_every_rule_of_a_tap()
    {
        s.OpenBetting(chip: 50);
        s.Rule.OpenDialog();

        // The open rules swallow the first arrow, just as they would a tap, so the balance stays
        // at 1500.
        Press(GameKey.Left);
        Assert.Equal((false, 1500), (s.Rule.IsOpen(), s.Balance));

        s.Session.canBetting = false;
        Press(GameKey.Left);
        Assert.Equal(1500, s.Balance);

        // 49 does not cover the chip of 50, which needs a scene with its own starting balance.
        var scene = new DispatchScene(balance: 49);
        scene.OpenBetting(chip: 50);
        scene.Platform.Keys.Press(GameKey.Down);
        scene.Scene.Frame();
        Assert.True(scene.OutOfIcoin.IsOpen());
    }

    [Fact]
    public void A_key_for_a_hidden_element_does_nothing()
    {
        s.OpenBetting(chip: 50);
        s.Scene.Session.Find("BettingSmall")!.Hide();

        Press(GameKey.Left);

        Assert.Equal(1500, s.Balance);
        // Not even the click is sent, so the key is dropped before the handler's usual first step.
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void Escape_closes_the_chain_first_then_the_out_of_icoin_page_then_the_piggy_bank_then_the_podium()
    {
        // The settings open before the rules, yet the rules close first, so Escape follows the
        // chain and not the order of opening.
        s.Setting.OpenDialog();
        s.Rule.OpenDialog();
        s.OutOfIcoin.OpenDialog();
        s.Piggy.OpenDialog();
        // DispatchScene has no podium and its Open tuple has no flag for it, so it is added here
        // and checked on its own.
        var podium = s.Scene.Session.Child("DialogTop3", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(50, 50)).AddComponent<DialogTop3>();
        podium.OpenDialog(new RoomStateModel(), new GameHistoryModel(), null);
        var seen = new List<(bool, bool, bool, bool, bool, bool, bool)>();

        for (var i = 0; i < 4; i++)
        {
            Press(GameKey.Escape);
            seen.Add(s.Open);
        }

        Assert.True(podium.IsOpen());
        Press(GameKey.Escape);
        Assert.False(podium.IsOpen());

        // Each row is the state after one press. The rules go first, then the settings in fourth
        // place, then the out-of-icoin page in seventh, and the piggy bank in sixth.
        Assert.Equal(
            [
                (false, false, false, true, false, true, true),
                (false, false, false, false, false, true, true),
                (false, false, false, false, false, true, false),
                (false, false, false, false, false, false, false),
            ],
            seen);
    }

    [Fact]
    public void Escape_taps_the_shown_one_of_elements_that_share_a_name()
    {
        // A closed dialog's close button comes first in the tree; the open one's is the one to tap.
        var hidden = s.Scene.Session.Child("ClosedDialog", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10));
        hidden.SiblingIndex = 0;
        hidden.Child("CloseDialogRuleButton", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10)).AddComponent<ButtonManager>();
        hidden.Hide();
        // With the backdrop hidden, Escape cannot close the rules by tapping it and has to use a
        // close button.
        s.Scene.Session.FindDescendant("DialogBackground")!.Hide();
        s.Rule.OpenDialog();

        Press(GameKey.Escape);

        Assert.False(s.Rule.IsOpen());
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void R_lays_the_previous_rounds_bets_again_once()
    {
        s.OpenBetting(chip: 50);
        Press(GameKey.Left);
        Press(GameKey.Right);
        Press(GameKey.Right);
        // Three bets of 50 bring 1500 down to 1350, and repeating them costs another 150, which
        // gives 1200.
        Assert.Equal(1350, s.Balance);

        NewRound("round-2");
        Press(GameKey.R);
        Assert.Equal(1200, s.Balance);
        // The round already holds the repeated bets, so a second press must not lay them again.
        Press(GameKey.R);
        Assert.Equal(1200, s.Balance);

        // The round repeated is now the one to repeat next.
        Assert.Equal([(Utils.SMALL, 50), (Utils.BIG, 50), (Utils.BIG, 50)], s.Manager("BettingBig").betMemory!.ToRepeat("round-3"));
        Assert.Equal(50, s.Throw.valueChip);
    }

    [Fact]
    public void R_lays_each_chip_at_its_own_value_and_keeps_the_selected_chip()
    {
        // The starting chip of 10 is never bet: the digits select 200 for the triple gate and then
        // 10 for the small one, 210 in all.
        s.OpenBetting(chip: 10);
        Press(GameKey.Digit3);
        Press(GameKey.Down);
        Press(GameKey.Digit1);
        Press(GameKey.Left);
        Assert.Equal(1500 - 210, s.Balance);

        NewRound("round-2");
        // The selected chip of 50 differs from both remembered ones. A repeat that used it would
        // cost 100 instead of 210.
        Press(GameKey.Digit2);
        Press(GameKey.R);

        Assert.Equal(1500 - 420, s.Balance);
        Assert.Equal([(Utils.TRIPLE, 200), (Utils.SMALL, 10)], s.Manager("BettingBig").betMemory!.ToRepeat("round-3"));
        Assert.Equal(50, s.Throw.valueChip);
    }

    [Fact]
    public void R_without_the_balance_for_all_of_it_bets_nothing_and_says_so()
    {
        // Two bets of 50 leave 20, while repeating them needs 100. The page opens and the 20 stays
        // untouched.
        var scene = new DispatchScene(balance: 120);
        scene.OpenBetting(chip: 50);
        scene.Platform.Keys.Press(GameKey.Left);
        scene.Scene.Frame();
        scene.Platform.Keys.Press(GameKey.Left);
        scene.Scene.Frame();
        scene.Session.roomState = new RoomStateModel { gameId = "round-2" };

        scene.Platform.Keys.Press(GameKey.R);
        scene.Scene.Frame();

        Assert.Equal(20, scene.Balance);
        Assert.True(scene.OutOfIcoin.IsOpen());
    }

    [Fact]
    public void R_with_nothing_to_repeat_or_betting_closed_does_nothing()
    {
        // No earlier round has bets yet, so there is nothing to repeat.
        s.OpenBetting(chip: 50);
        Press(GameKey.R);
        Assert.Equal(1500, s.Balance);

        Press(GameKey.Left);
        NewRound("round-2");
        s.Session.canBetting = false;
        Press(GameKey.R);
        Assert.Equal(1450, s.Balance);

        // A dialog of the chain open: the repeat waits for it to close.
        s.Session.canBetting = true;
        s.GameHistory.OpenDialog([]);
        // Unlike an arrow, R does not close the open dialog; it neither bets nor counts as a tap
        // on the chain.
        Press(GameKey.R);
        Assert.Equal((1450, true), (s.Balance, s.GameHistory.IsOpen()));
    }
}
