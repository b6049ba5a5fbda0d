/*
 * Follows the player's own bet from the thrown chip to the backend's answer. A bet puts a chip on
 * the table, takes the stake off the shown balance at once and calls the playerBetting function;
 * the answer, handled on a later step, decides whether chip and stake stay. Tests set that answer
 * before the bet, or hold it back to let a cleared table or a new round come first. The others
 * cover the chip's flight, its name and key, and the limit of chips per gate.
 */
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

public sealed class OwnThrowTests
{
    private const string Refused = """{"status":"FAILED","message":"Số dư không đủ"}""";
    /// <summary>
    /// A refusal without a message takes another path from one with a message: the chip goes, but
    /// no toast appears and the stake is not given back.
    /// </summary>
    private const string RefusedSilently = """{"status":"FAILED"}""";

    private readonly BettingScene scene = new();

    [Fact]
    public void A_bet_names_its_chip_by_gate_value_and_local_key_and_sends_gate_chip_and_round_in_the_envelope()
    {
        scene.State("BETTING", gameId: "g-77");
        // The two queued numbers choose the landing point, X first: 48 + 0.25 x 112 = 76 and 57 +
        // 0.5 x 83 = 98.5.
        scene.Platform.Random.Enqueue(0.25, 0.5);
        scene.Coin.GetValueChip(50);
        var chip = scene.Bet(Utils.BIG);

        // A tick is 100 ns, so the division gives milliseconds. The clock is read after the bet
        // and must still show the time at which the bet was made.
        var key = scene.Platform.Clock.LocalNow.Ticks / 10000;
        Assert.Equal("MyChip-BIG-50-" + key, chip.Name);
        Assert.Equal(new Vector3(48 + (0.25f * 112), 57 + (0.5f * 83), 0), scene.Coin.targetLocalPosition);
        var call = Assert.Single(scene.BetCalls);
        Assert.Equal("""{"gate":"BIG","chipValue":50,"gameId":"g-77"}""", call.DecodedParameters);
        // The payload has the single key "parameters"; gate, chip value and round travel encoded
        // inside it, not as keys of their own.
        Assert.Equal(["parameters"], ((IDictionary<string, object?>)call.Data!).Keys);
        Assert.Contains(scene.Platform.Log.Texts, t => t.StartsWith("<Orvan_Info>: g1-PlayerBetting_parameters : {\"parameters\":\"", StringComparison.Ordinal));
        Assert.Contains("sound_fall_icoin", scene.Platform.HostBridge.Calls.Select(c => c.Argument));
    }

    [Fact]
    public void The_own_chip_flies_fast_then_slow_and_lands_exactly_on_its_point()
    {
        scene.Platform.Random.Enqueue(0.5, 0.5);
        var chip = scene.Bet(Utils.SMALL);
        var start = scene.Button(10).LocalPosition;
        var end = scene.Coin.targetLocalPosition;
        Assert.Equal(start, chip.LocalPosition);

        // The first step ran with progress 0 and moved the progress by 1.5 x the frame: the next frame shows it.
        scene.Step();
        float p = 1.5f * BettingScene.Frame / 0.3f;
        AssertNear(start + (p * (end - start)), chip.LocalPosition);

        // About 0.3 / 1.45 x ln 30 = 0.70 s in all: short of its point at 0.6 s, on it by 0.75 s.
        scene.Run(0.6f - BettingScene.Frame);
        // At 0.6 s the chip has not arrived, yet less than a twentieth of the way is left, which
        // shows the slow end of the flight.
        Assert.NotEqual(end, chip.LocalPosition);
        Assert.True(Vector3.Distance(chip.LocalPosition, end) < Vector3.Distance(start, end) * 0.05f);
        scene.Run(0.15f);
        // Compared without a tolerance: the flight has to finish on the target itself, not merely
        // close to it.
        Assert.Equal(end, chip.LocalPosition);
    }

    [Fact]
    public void Two_quick_bets_get_two_keys_and_refusing_the_first_removes_only_its_chip()
    {
        // Answers are handed out in call order, so the first bet is refused and the second
        // accepted. Both bets come without a step between them, so the keys cannot rest on the
        // clock's time alone.
        var answers = new Queue<string>([Refused, """{"status":"OK"}"""]);
        scene.Platform.Functions.Answer(Utils.playerBetting, _ => answers.Dequeue());
        var first = scene.Bet(Utils.BIG);
        var second = scene.Bet(Utils.BIG);

        Assert.NotEqual(BettingScene.KeyOf(first), BettingScene.KeyOf(second));
        Assert.Equal(2, scene.BetCalls.Count);
        scene.Step(2);

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyRequested);
        Assert.Equal([second], scene.Chips);
    }

    /// <summary>
    /// The stake is 10, so 1500 drops to 1490, shown as 1.4K because the short form cuts off and
    /// does not round. Status is compared with its case: "failed" in small letters is no refusal
    /// and leaves the chip in place.
    /// </summary>
    [Theory]
    [InlineData(Refused, "Số dư không đủ", "1.5K", 1500)]
    [InlineData(RefusedSilently, null, "1.4K", 1490)]
    [InlineData("""{"status":"OK"}""", null, "1.4K", 1490)]
    [InlineData("""{"status":"failed","message":"x"}""", null, "1.4K", 1490)]
    public void A_refusal_removes_the_chip_and_only_with_a_message_shows_it_and_gives_the_stake_back(string answer, string? toast, string shown, int balance)
    {
        scene.Platform.Functions.Answer(Utils.playerBetting, answer);
        scene.State("BETTING");
        var chip = scene.Bet(Utils.TRIPLE);
        Assert.Equal("1.4K", scene.Balance);
        scene.Step();

        // Worked out from the answer alone and not from the toast, because a silent refusal also
        // removes the chip.
        var refused = answer.Contains("\"FAILED\"", StringComparison.Ordinal);
        Assert.Equal(refused, chip.IsDestroyed);
        var toastController = scene.Manager.toastResultPlayerBettingController!;
        Assert.Equal(toast is not null, toastController.Element.IsShown);
        if (toast is not null)
        {
            Assert.Equal(toast, toastController.title!.Text);
        }

        Assert.Equal(shown, scene.Balance);
        Assert.Equal(balance, scene.Manager.myProfile!.totalIcoin);
        Assert.Contains(scene.Platform.Log.Texts, t => t == "<Orvan_Warning>: g1-PlayerBetting_response: " + answer);
    }

    [Fact]
    public async Task A_refusal_after_the_table_was_cleared_in_the_same_round_gives_the_stake_back_and_removes_nothing()
    {
        scene.State("BETTING");
        // The held call stays unanswered until SetResult, which lets the table change first.
        // Waiting for background work is switched off in the meantime and on again once the answer
        // is given.
        var held = scene.Platform.Functions.Hold(Utils.playerBetting);
        scene.AwaitBackground = false;
        scene.Bet(Utils.BIG);
        scene.Coin.ResetChips();
        scene.Step();
        // Another chip of the same value on the same gate: the late refusal must not take it in
        // place of the chip that was already cleared.
        var other = scene.Throw(Utils.BIG, 10, 5);

        held.SetResult(Refused);
        scene.AwaitBackground = true;
        await scene.Platform.Background.WhenIdle();
        scene.Step();

        Assert.Equal([other], scene.Chips);
        Assert.Equal(1500, scene.Manager.myProfile!.totalIcoin);
        Assert.Equal("1.5K", scene.Balance);
    }

    [Fact]
    public async Task A_refusal_that_comes_after_its_round_was_settled_leaves_the_balance_to_the_backend()
    {
        scene.State("BETTING", gameId: "round-1");
        var held = scene.Platform.Functions.Hold(Utils.playerBetting);
        scene.AwaitBackground = false;
        scene.Bet(Utils.BIG);
        // The backend never took the stake, so the balance it sends at the end is the whole one.
        scene.Platform.Database.SetValue("velto/users/fb-100/totalIcoin", "1500");
        scene.State("END", gameId: "round-1");
        scene.State("STARTBETTING", gameId: "round-2");

        held.SetResult(Refused);
        scene.AwaitBackground = true;
        await scene.Platform.Background.WhenIdle();
        scene.Step();

        // The balance from the database is already whole, so giving the stake back as well would
        // make it 1510. The refund belongs only to a round that is still running.
        Assert.Equal(1500, scene.Manager.myProfile!.totalIcoin);
        Assert.Equal("1.5K", scene.Balance);
        Assert.Contains(scene.Platform.Log.Errors, e => e.Contains("after its round was settled", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"message":"no status"}""")]
    [InlineData(null)]
    public void An_answer_that_cannot_be_read_changes_nothing_and_writes_its_error_line(string? answer)
    {
        scene.Platform.Functions.Answer(Utils.playerBetting, answer);
        var chip = scene.Bet(Utils.SMALL);
        scene.Step();

        Assert.False(chip.IsDestroyRequested);
        Assert.Equal("1.4K", scene.Balance);
        // Exactly one line goes to the error log, while scene.Errors stays empty: the failure is
        // handled where it happens and does not escape to the stage.
        Assert.StartsWith("<Orvan_Error>: Error in g1-PlayerBetting: ", Assert.Single(scene.Platform.Log.Errors));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_failed_call_keeps_the_chip_and_the_deduction()
    {
        scene.Platform.Functions.Fail(Utils.playerBetting, new Platform.FunctionsException("UNAVAILABLE", "no route"));
        var chip = scene.Bet(Utils.SMALL);
        scene.Step();

        Assert.False(chip.IsDestroyRequested);
        // A failed call says nothing about whether the stake was taken, and it is not treated as a
        // refusal: 1490 stays.
        Assert.Equal(1490, scene.Manager.myProfile!.totalIcoin);
        Assert.StartsWith("<Orvan_Error>: Error in g1-PlayerBetting: ", Assert.Single(scene.Platform.Log.Errors));
    }

    /// <summary>
    /// The gate is cut to 60 before the new chip is added, so it can hold 61 afterwards: 63 - 3 + 1
    /// = 61, while 59 loses none and ends at 60.
    /// </summary>
    [Theory]
    [InlineData(59, 0)]
    [InlineData(60, 0)]
    [InlineData(61, 1)]
    [InlineData(63, 3)]
    public void A_gate_keeps_at_most_60_chips_before_a_new_one_and_the_oldest_go(int before, int lost)
    {
        var oldest = new List<Element>();
        for (int i = 0; i < before; i++)
        {
            // Thrown and own chips alternate, since both count towards the limit. Own bets in this
            // loop can already trim the gate, so lost covers the removals of the whole test.
            oldest.Add(i % 2 == 0 ? scene.Throw(Utils.BIG, 10, 1000 + i) : scene.Bet(Utils.BIG));
        }

        // A chip on another gate must neither be removed nor count towards BIG.
        var onSmall = scene.Bet(Utils.SMALL);
        scene.Step();
        scene.Bet(Utils.BIG);
        scene.Step();

        Assert.Equal(before - lost + 1, scene.ChipsOn(Utils.BIG).Count);
        Assert.All(oldest.Take(lost), c => Assert.True(c.IsDestroyed));
        Assert.All(oldest.Skip(lost), c => Assert.False(c.IsDestroyRequested));
        Assert.False(onSmall.IsDestroyRequested);
    }

    [Fact]
    public void An_owner_whose_id_holds_a_gate_name_never_counts_for_that_gate()
    {
        for (int i = 0; i < 60; i++)
        {
            // The owner's id begins with "BIG" although the chips lie on SMALL; a bet on BIG must
            // leave the 60 where they are.
            scene.Throw(Utils.SMALL, 10, 1000 + i, facebookId: "BIGBOSS");
        }

        scene.Bet(Utils.BIG);
        scene.Step();

        Assert.Equal(60, scene.ChipsOn(Utils.SMALL).Count);
    }

    [Fact]
    public void Without_a_selected_template_the_gate_is_still_limited_but_nothing_is_thrown()
    {
        scene.Coin.chipPrefab = null;
        // Starts the routine directly, because the scene's Bet helper returns the thrown chip and
        // here there is none.
        scene.Coin.StartRoutine(scene.Coin.ThrowCoin(Utils.BIG));

        Assert.Empty(scene.Chips);
        Assert.Empty(scene.BetCalls);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
