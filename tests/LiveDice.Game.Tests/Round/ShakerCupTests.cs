/*
 * Checks the dice cup through its life in a round: at rest at home, shaking about its play
 * position, opening its lid, and reset. The tests drive the cup directly, without status events,
 * and move time on with the scene's Step and Run. Ten steps make one second, so a position can be
 * worked out for a given step. Sounds are compared as the list of requests made to the host, where
 * "stop" ends the shaking sound.
 */
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Scene;

namespace LiveDice.Game.Tests.Round;

public sealed class ShakerCupTests
{
    private static readonly Vector3 Home = new(RoundLayout.CupHome, 0);
    /// <summary>
    /// The play position lies 192.5 units below home.
    /// </summary>
    private static readonly Vector3 Play = Home + new Vector3(0, -192.5f, 0);
    private static readonly Vector2 LidClosed = RoundLayout.LidClosedAt;

    private readonly RoundScene scene = new();

    private ShakerCup Cup => scene.Cup;

    /// <summary>
    /// At rest means exactly home, scaled to 0.45, lid closed and not shaking; positions are
    /// compared without tolerance.
    /// </summary>
    private void AssertAtRest()
    {
        Assert.Equal(Home, scene.CupAt);
        Assert.Equal(new Vector3(0.45f), Cup.Element.Scale);
        Assert.Equal(LidClosed, scene.LidAt);
        Assert.False(Cup.isShaking);
    }

    [Fact]
    public void The_cup_starts_at_rest_and_takes_its_play_position_from_home()
    {
        AssertAtRest();
        Assert.Equal(Home, Cup.originalPosition);
        Assert.Equal(Play, Cup.targetPosition);
        Assert.Equal(new Vector3(LidClosed, 0), Cup.topPartOriginalPosition);
    }

    [Fact]
    public void A_shake_swings_the_cup_about_its_play_position_by_the_engine_clock_until_stopped()
    {
        Cup.Shake();

        Assert.True(Cup.isShaking);
        Assert.Equal(Vector3.One, Cup.Element.Scale);
        Assert.Equal(["sound_shake_dice"], scene.Sounds);
        // The swing is 20 units either way at 25 radians a second, read from the stage clock and
        // not from the start of the shake. The first pass runs before any step, so Shake itself
        // must already have placed the cup.
        for (var frame = 0; frame < 5; frame++)
        {
            var t = (float)scene.Stage.SecondsSinceStart;
            Assert.Equal(Play.X + 20 * MathF.Sin(t * 25), scene.CupAt.X, 3);
            Assert.Equal(Play.Y, scene.CupAt.Y, 3);
            scene.Step();
        }

        Cup.StopShake();
        Assert.False(Cup.isShaking);
        Assert.Equal(["sound_shake_dice", "stop"], scene.Sounds);
        // The cup is checked at its play position after one more step, and must keep that place
        // and its full size until something resets it.
        scene.Step();
        Assert.Equal(Play, scene.CupAt);
        Assert.Equal(Vector3.One, Cup.Element.Scale);
        scene.Step(3);
        Assert.Equal(Play, scene.CupAt);
    }

    [Fact]
    public void Two_shakes_started_at_different_times_swing_in_different_phases()
    {
        Cup.Shake();
        var first = scene.CupAt.X;
        Cup.StopShake();
        // Three steps turn the swing by 0.3 × 25 = 7.5 radians, which is not a whole turn (6.28),
        // so a swing tied to the stage clock starts elsewhere.
        scene.Step(3);

        Cup.Shake();
        Assert.NotEqual(first, scene.CupAt.X, 3);
    }

    [Fact]
    public void Shaking_again_while_shaking_changes_nothing()
    {
        Cup.Shake();
        scene.Step();
        Cup.Shake();

        Assert.Equal(["sound_shake_dice"], scene.Sounds);
        Assert.True(Cup.isShaking);
    }

    [Fact]
    public void Stopping_a_cup_that_does_not_shake_asks_the_host_for_nothing()
    {
        Cup.StopShake();

        Assert.Empty(scene.Sounds);
        AssertAtRest();
    }

    [Fact]
    public void A_reset_while_shaking_stops_the_sound_and_puts_the_cup_home_at_once_and_for_good()
    {
        Cup.Shake();
        scene.Step(2);

        Cup.ResetPositions();
        Assert.Equal(["sound_shake_dice", "stop"], scene.Sounds);
        // No step comes before this check, so the reset has to act at once. The steps below show
        // that the shake does not move the cup again.
        AssertAtRest();

        scene.Step(3);
        AssertAtRest();
    }

    [Fact]
    public void A_reset_while_not_shaking_puts_lid_and_cup_back_without_a_stop_request()
    {
        Cup.Shake();
        Cup.StopShake();
        scene.Cup.StartRoutine(Cup.OpenShakerCup());
        // 1.2 seconds outlasts the one-second rise, so the reset starts from a fully raised lid.
        scene.Run(1.2f);
        scene.ClearSounds();

        Cup.ResetPositions();

        Assert.Empty(scene.NewSounds);
        AssertAtRest();
    }

    [Fact]
    public void The_lid_rises_linearly_seventy_units_over_one_second_and_then_the_result_shows()
    {
        scene.Manager.roomState = new RoomStateModel { dice1 = 2, dice2 = 2, dice3 = 5, gate = "SMALL" };
        Cup.Shake();
        scene.Step();
        Cup.StopShake();
        scene.ClearSounds();

        // The routine runs its first part inside this call: the sound is requested at once while
        // the lid has not moved yet.
        Cup.StartRoutine(Cup.OpenShakerCup());
        Assert.Equal(["sound_show_result"], scene.NewSounds);
        Assert.Equal(LidClosed, scene.LidAt);
        Assert.True(Cup.isOpeningShakerCup);

        // Five steps are half a second, so the lid has risen 70 × 0.5 = 35 units and the result
        // must still be hidden.
        scene.Step(5);
        Assert.Equal(LidClosed.Y + 35, scene.LidAt.Y, 3);
        Assert.Equal(LidClosed.X, scene.LidAt.X, 3);
        Assert.False(scene.Result.Element.IsShown);

        scene.Step(5);
        Assert.Equal(LidClosed.Y + 70, scene.LidAt.Y, 3);
        Assert.True(scene.Result.Element.IsShown);
        Assert.Equal("Nhỏ", scene.Result.resultTitle!.Text);
        Assert.Equal(Vector3.One, Cup.Element.Scale);
        Assert.Equal(Play, scene.CupAt);
        // The flag stays set after the lid has stopped.
        Assert.True(Cup.isOpeningShakerCup);
    }

    [Fact]
    public void A_second_opening_in_the_same_round_does_nothing()
    {
        scene.Manager.roomState = new RoomStateModel { dice1 = 1, dice2 = 2, dice3 = 3, gate = "SMALL" };
        Cup.Shake();
        Cup.StopShake();
        Cup.StartRoutine(Cup.OpenShakerCup());
        scene.Run(1.2f);
        // Hiding the result first lets the last checks tell whether the second opening showed it
        // again.
        scene.Result.HideDiceResult();
        scene.ClearSounds();

        Cup.StartRoutine(Cup.OpenShakerCup());
        scene.Run(1.2f);

        Assert.Empty(scene.NewSounds);
        Assert.False(scene.Result.Element.IsShown);
        Assert.Equal(LidClosed.Y + 70, scene.LidAt.Y, 3);
    }

    [Fact]
    public void A_reset_while_the_lid_rises_abandons_the_opening()
    {
        scene.Manager.roomState = new RoomStateModel { dice1 = 1, dice2 = 2, dice3 = 3, gate = "SMALL" };
        Cup.Shake();
        Cup.StopShake();
        Cup.StartRoutine(Cup.OpenShakerCup());
        // After four steps the lid is 28 units up. The 1.5 seconds after the reset would be enough
        // to finish the rise and show the result, had the routine gone on.
        scene.Step(4);

        Cup.ResetPositions();
        scene.Run(1.5f);

        AssertAtRest();
        Assert.False(scene.Result.Element.IsShown);
    }

    /// <summary>
    /// DieFaces counts from zero, so a die value of 6 takes face index 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 2, 2, 2)]
    [InlineData(1, 6, 2, 0, 5, 1)]
    public void The_dice_under_the_lid_take_the_faces_of_the_room_state(int d1, int d2, int d3, int f1, int f2, int f3)
    {
        scene.Manager.roomState = new RoomStateModel { dice1 = d1, dice2 = d2, dice3 = d3 };

        Cup.ChangeDiceResult();

        Assert.Equal(SpriteIds.DieFaces[f1], Cup.diceResult1!.SpriteId);
        Assert.Equal(SpriteIds.DieFaces[f2], Cup.diceResult2!.SpriteId);
        Assert.Equal(SpriteIds.DieFaces[f3], Cup.diceResult3!.SpriteId);
    }

    [Fact]
    public void A_die_value_outside_one_to_six_keeps_the_face_it_had()
    {
        scene.Manager.roomState = new RoomStateModel { dice1 = 4, dice2 = 4, dice3 = 4 };
        Cup.ChangeDiceResult();
        // The first two values, 0 and 7, have no face and leave the 4 from the call before; the
        // third die still changes to 2.
        scene.Manager.roomState = new RoomStateModel { dice1 = 0, dice2 = 7, dice3 = 2 };

        Cup.ChangeDiceResult();

        Assert.Equal(SpriteIds.Die(4), Cup.diceResult1!.SpriteId);
        Assert.Equal(SpriteIds.Die(4), Cup.diceResult2!.SpriteId);
        Assert.Equal(SpriteIds.Die(2), Cup.diceResult3!.SpriteId);
    }
}
