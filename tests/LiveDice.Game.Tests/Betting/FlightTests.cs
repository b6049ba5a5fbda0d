/*
 * Follows chips through their routines, from a throw onto a gate to the flight back to a seat, an
 * avatar or the booth, by stepping the headless scene in frames of 0.05 s. A throw takes half a
 * second and a return one second, so 5 and 10 steps reach the middle, where the smoothstep is
 * exactly one half. Tests that need exact landing points queue the random numbers first. Others
 * remove chips in flight and expect the routines to end without an unhandled stage error.
 */
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

public sealed class FlightTests
{
    private const float Frame = 0.05f;
    /// <summary>
    /// A point in the chip container's own coordinates. Home, seat and avatar are scene points and
    /// need FromScene before they compare with a LocalPosition.
    /// </summary>
    private static readonly Vector3 Booth = new(18, 310, 0);

    private readonly BettingScene scene = new();

    private static IcoinTokenModel Token(string gate, int value, long dateTime) => new() { gate = gate, icoinValue = value, dateTime = dateTime };

    [Fact]
    public void Another_players_chip_flies_from_its_scene_point_by_the_lifted_smoothstep_in_half_a_second()
    {
        // The first number picks x and the second y within the gate's area: 0 gives minX, -80, and
        // 1 gives maxY, -51, which is the end expected below.
        scene.Platform.Random.Enqueue(0, 1);
        // The first step counts the frame it runs in: a frame of the length used below.
        scene.Step(1, Frame);
        var from = new Vector2(170, -40);
        var chip = scene.Throw(Utils.TRIPLE, 500, 1768478400123, facebookId: "bot-07", from: from);

        Assert.Equal("ButtonBetChip500-bot-07-1768478400123-TRIPLE", chip.Name);
        Assert.Equal(new Vector3(0.5f), chip.Scale);
        var start = chip.Parent!.FromScene(from);
        var end = new Vector3(-80, -51, 0);
        Assert.Equal((-80f, 130f, -103f, -51f), (scene.Coin.minX, scene.Coin.maxX, scene.Coin.minY, scene.Coin.maxY));
        // With nothing elapsed the smoothstep is 0 and only the lift of 0.00005 remains, so the
        // chip is this far along before any frame is stepped.
        AssertNear(new Vector3(start, 0) + (0.00005f * (end - new Vector3(start, 0))), chip.LocalPosition);

        // Elapsed 0.25 s of 0.5: smoothstep 0.5, lifted: 0.00005 + 0.99995 x 0.5.
        scene.Step(5, Frame);
        AssertNear(new Vector3(start, 0) + (0.500025f * (end - new Vector3(start, 0))), chip.LocalPosition);
        scene.Step(5, Frame);
        // At 0.5 s the factor is 0.00005 + 0.99995 = 1, so the chip stands on its end and the
        // comparison can be exact.
        Assert.Equal(end, chip.LocalPosition);
        Assert.Contains("sound_fall_icoin", scene.Platform.HostBridge.Calls.Select(c => c.Argument));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-10)]
    [InlineData(20)]
    public void A_token_of_no_chip_value_gets_no_chip_and_no_sound(int value)
    {
        // Started directly, because the scene's Throw expects exactly one new chip and would
        // itself fail here. Even 20 gets none, as the buttons offer only 10, 50, 200 and 500.
        scene.Coin.StartRoutine(scene.Coin.CustomThrowCoin(Vector2.Zero, Token(Utils.BIG, value, 1), "fb7"));

        Assert.Empty(scene.Chips);
        Assert.DoesNotContain("sound_fall_icoin", scene.Platform.HostBridge.Calls.Select(c => c.Argument));
    }

    [Fact]
    public void A_token_of_no_known_gate_flies_to_the_tables_origin()
    {
        var chip = scene.Throw("MIDDLE", 10, 1);
        scene.Run(0.6f, Frame);

        Assert.Equal(Vector3.Zero, chip.LocalPosition);
    }

    [Fact]
    public void Two_tokens_of_one_player_and_value_land_at_independent_points()
    {
        // Each throw draws x and then y as it starts, so the first gets 0.1 and 0.2, the second
        // 0.9 and 0.7. The area of BIG begins at (48, 57) and measures 112 by 83: 0.1 x 112 = 11.2
        // and 0.2 x 83 = 16.6.
        scene.Platform.Random.Enqueue(0.1, 0.2, 0.9, 0.7);
        var a = scene.Throw(Utils.BIG, 50, 1);
        var b = scene.Throw(Utils.BIG, 50, 2);
        scene.Run(0.6f, Frame);

        Assert.Equal(new Vector3(48 + 11.2f, 57 + 16.6f, 0), a.LocalPosition);
        Assert.Equal(new Vector3(48 + 100.8f, 57 + 58.1f, 0), b.LocalPosition);
    }

    [Fact]
    public void The_seat_returns_set_the_avatar_flag_at_once_and_fly_winners_home_and_losers_to_the_booth()
    {
        var home = new Vector2(-164, 330);
        var seat = new Vector2(-170, -100);
        var mineWon = scene.Bet(Utils.BIG);
        var mineLost = scene.Bet(Utils.SMALL);
        var otherWon = scene.Throw(Utils.BIG, 10, 1, facebookId: "bot-01");
        var otherLost = scene.Throw(Utils.TRIPLE, 10, 2, facebookId: "bot-02");
        // Lets all four throws land, so that the starts noted below are resting points.
        scene.Run(1f, Frame);
        var lostStart = mineLost.LocalPosition;
        var wonStart = mineWon.ScenePoint;

        // The others' return goes first: its winner on BIG must leave the flag down, which could
        // not be seen once the own winner has raised it.
        scene.Coin.ReturnOtherCoin(seat, Utils.BIG);
        Assert.False(scene.Coin.isReturnBlinkingMyAvatar);
        scene.Coin.ReturnMyCoin(home, Utils.BIG);
        Assert.True(scene.Coin.isReturnBlinkingMyAvatar);

        // Half the time is half the way on the smoothstep.
        scene.Step(10, Frame);
        AssertNear(wonStart + (0.5f * (new Vector3(home, 0) - wonStart)), mineWon.ScenePoint);
        AssertNear(lostStart + (0.5f * (Booth - lostStart)), mineLost.LocalPosition);

        // The last step puts each chip on its end and removes it (a removed chip keeps its table point).
        scene.Step(10, Frame);
        AssertNear(new Vector3(scene.Container.FromScene(home), 0), mineWon.LocalPosition);
        AssertNear(new Vector3(scene.Container.FromScene(seat), 0), otherWon.LocalPosition);
        Assert.Equal(Booth, otherLost.LocalPosition);
        scene.Step();
        Assert.All([mineWon, mineLost, otherWon, otherLost], c => Assert.True(c.IsDestroyed));
        Assert.Empty(scene.Container.Children);
    }

    [Fact]
    public void Only_own_chips_on_losing_gates_leave_the_avatar_flag_down()
    {
        scene.Bet(Utils.SMALL);
        scene.Bet(Utils.TRIPLE);
        // BIG wins while the own chips are on SMALL and TRIPLE, so none of them flies home.
        scene.Coin.ReturnMyCoin(Vector2.Zero, Utils.BIG);

        Assert.False(scene.Coin.isReturnBlinkingMyAvatar);
    }

    [Fact]
    public void A_result_flight_finds_its_players_chip_by_owner_and_time_and_sets_the_flag_only_for_a_winner()
    {
        // ReturnCoinResult is given no winning gate, so the room state has to hold it before the
        // flights start.
        scene.State("RESULT", gate: Utils.SMALL);
        var avatar = new Vector2(150, 250);
        var lost = scene.Throw(Utils.BIG, 200, 11, facebookId: "bot-03");
        var won = scene.Throw(Utils.SMALL, 200, 12, facebookId: "bot-03");
        // Gate, value and time equal those of the winning chip, so only the owner in the name
        // tells the two apart.
        var someoneElse = scene.Throw(Utils.SMALL, 200, 12, facebookId: "bot-04");
        scene.Run(0.6f, Frame);

        // The losing flight starts first, because a loser raising the flag would go unnoticed
        // after the winner has raised it.
        scene.Coin.StartRoutine(scene.Coin.ReturnCoinResult(avatar, Token(Utils.BIG, 200, 11), "bot-03"));
        Assert.False(scene.Coin.isReturnBlinking);
        scene.Coin.StartRoutine(scene.Coin.ReturnCoinResult(avatar, Token(Utils.SMALL, 200, 12), "bot-03"));
        Assert.True(scene.Coin.isReturnBlinking);

        scene.Step(21, Frame);
        Assert.True(lost.IsDestroyed);
        Assert.True(won.IsDestroyed);
        Assert.False(someoneElse.IsDestroyRequested);
    }

    [Fact]
    public void A_token_shown_twice_flies_its_first_chip_and_drops_the_second_on_the_end_when_the_first_lands()
    {
        scene.State("RESULT", gate: Utils.BIG);
        // Both chips get the name ButtonBetChip10-bot-05-5-BIG, so the single result flight below
        // has to clear both, or the second would stay on the table.
        var first = scene.Throw(Utils.BIG, 10, 5, facebookId: "bot-05");
        var second = scene.Throw(Utils.BIG, 10, 5, facebookId: "bot-05");
        scene.Run(0.6f, Frame);
        var avatar = new Vector2(150, 250);

        scene.Coin.StartRoutine(scene.Coin.ReturnCoinResult(avatar, Token(Utils.BIG, 10, 5), "bot-05"));
        var end = new Vector3(scene.Container.FromScene(avatar), 0);
        scene.Step(20, Frame);
        AssertNear(end, first.LocalPosition);
        AssertNear(end, second.LocalPosition);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Clearing_during_the_returns_leaves_no_chip_and_no_flight()
    {
        scene.Bet(Utils.BIG);
        scene.Throw(Utils.SMALL, 10, 1);
        scene.Coin.ReturnMyCoin(Vector2.Zero, Utils.BIG);
        scene.Coin.ReturnOtherCoin(Vector2.Zero, Utils.BIG);
        scene.Step(3, Frame);

        scene.Coin.ResetChips();
        scene.Step(2, Frame);

        Assert.Empty(scene.Container.Children);
        Assert.Empty(scene.Errors);
        // These 30 frames last 1.5 s, longer than a return, so a flight that outlived the clearing
        // would still run into its removed chip here.
        scene.Step(30, Frame);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Clearing_takes_chips_only()
    {
        // Shares the container without being a chip, so clearing has to pick out the chips and not
        // just empty the container.
        var stranger = new Element("Sparkle");
        scene.Container.AddChild(stranger);
        scene.Bet(Utils.BIG);
        scene.Throw(Utils.SMALL, 10, 1);

        scene.Coin.ResetChips();
        scene.Step();

        Assert.Equal([stranger], scene.Container.Children);
    }

    [Fact]
    public void A_chip_removed_in_flight_ends_its_flight_quietly()
    {
        var chip = scene.Throw(Utils.BIG, 10, 1);
        scene.Step(2, Frame);
        // The chip goes 0.1 s into its half-second throw. The 20 frames after it cover the rest,
        // and an exception from the routine would end up in Errors.
        chip.Destroy();
        scene.Step(20, Frame);

        Assert.True(chip.IsDestroyed);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_landed_chip_lies_turned_and_its_shadow_drops_away_only_in_flight()
    {
        var chip = scene.Throw(Utils.BIG, 10, 1);
        var shadow = chip.Find("Shadow")!;
        scene.Step(5, Frame);
        var midFlight = shadow.LocalPosition;
        scene.Run(0.6f, Frame);

        // Both values are offsets inside the chip, so the chip's own movement does not enter:
        // halfway, the shadow hangs more than 5 units lower than after landing.
        Assert.True(midFlight.Y < shadow.LocalPosition.Y - 5);
        var turn = chip.Find("Face")!.GetComponent<Image>()!.Rotation;
        // The sign is left open, as a chip may lie turned either way, while the lower bound rules
        // out one that is not turned at all.
        Assert.InRange(MathF.Abs(turn), 0.01f, 14f);
    }

    /// <summary>
    /// Allows a distance of 0.01 for float rounding in the interpolation and in the conversion
    /// between scene and container points.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
