/*
 * Checks the betting countdown: a round lasts 15 s from the start time given to ShowClock in
 * milliseconds, measured on the backend's clock. While it runs, the clock shows whole seconds,
 * betting is open and the last numbers tick; at the end a different sound plays, the clock hides
 * and betting closes. The two layout helpers hold the positions, sizes and font that belong to the
 * counting and the stopped state.
 */
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Round;

public sealed class CountdownTests
{
    private readonly RoundScene scene = new();

    private Element Clock => scene.Clock.Element;

    private Element Toast => scene.Toast.Element;

    private void AssertCountingLayout()
    {
        Assert.Equal(213.5f, Toast.AnchoredPosition.Y);
        Assert.Equal(new Vector2(42, 40), Clock.Size);
        Assert.Equal(213.9f, Clock.AnchoredPosition.Y);
        Assert.Equal(18, scene.Clock.countDownTime!.FontSize);
    }

    /// <summary>
    /// Besides the layout, this covers what the end of the count changes: the clock hidden, the
    /// toast's title and betting closed.
    /// </summary>
    private void AssertStoppedLayout()
    {
        Assert.Equal(19.5f, Toast.AnchoredPosition.Y);
        Assert.Equal(new Vector2(33, 31), Clock.Size);
        Assert.Equal(211.5f, Clock.AnchoredPosition.Y);
        Assert.Equal(14, scene.Clock.countDownTime!.FontSize);
        Assert.False(Clock.IsShown);
        Assert.Equal("Ngừng cược", scene.Toast.title!.Text);
        Assert.False(scene.Manager.canBetting);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 14.6 shows "14" and 0.4 shows "0". The tick depends on the
    /// number shown, so 2.5 ticks as "2" while 3.2 is still "3" and silent.
    /// </summary>
    [Theory]
    [InlineData(14.6, "14", false)]
    [InlineData(2.5, "2", true)]
    [InlineData(3.2, "3", false)]
    [InlineData(0.4, "0", true)]
    public void The_clock_shows_the_whole_seconds_left_at_once_and_ticks_only_from_two_down(double secondsLeft, string shown, bool ticks)
    {
        // Turns the time left into a start time: 2.5 s left means a start 12,500 ms ago.
        var start = scene.NowMs - (long)((15 - secondsLeft) * 1000);

        scene.Clock.ShowClock(start);

        Assert.Equal(shown, scene.CountDown);
        Assert.Equal(ticks ? ["sound_countdown"] : [], scene.Sounds);
        Assert.True(Clock.IsShown);
        Assert.True(scene.Manager.canBetting);
        Assert.Equal("Đang cược", scene.Toast.title!.Text);
        Assert.Equal(RoundLayout.ClockX, Clock.AnchoredPosition.X);
        Assert.Equal(RoundLayout.BettingToastX, Toast.AnchoredPosition.X);
        AssertCountingLayout();
    }

    /// <summary>
    /// Exactly 15 s counts as over. Only the end sound plays, with no tick for the "0" shown.
    /// </summary>
    [Theory]
    [InlineData(15.0)]
    [InlineData(20.0)]
    [InlineData(3600.0)]
    public void A_start_fifteen_seconds_or_more_in_the_past_ends_at_once(double secondsAgo)
    {
        scene.Clock.ShowClock(scene.NowMs - (long)(secondsAgo * 1000));

        Assert.Equal("0", scene.CountDown);
        Assert.Equal(["sound_countdownting"], scene.Sounds);
        AssertStoppedLayout();
    }

    [Theory]
    [InlineData(500, "14", 3)]
    [InlineData(0, "15", 2)]
    public void A_full_countdown_ticks_when_the_display_reaches_two_one_and_zero_and_ends_once(int startedMsAgo, string first, int ticks)
    {
        // Started on a whole second, the checks fall on 1 s and then on the end itself: "0" comes with the end.
        scene.Clock.ShowClock(scene.NowMs - startedMsAgo);
        var shown = new List<string> { scene.CountDown };

        // The limit of 170 frames of 0.1 s is 17 s, enough for a full round, and keeps the loop
        // finite should the clock never hide.
        for (var i = 0; i < 170 && Clock.IsShown; i++)
        {
            scene.Step();
            // Only changes are recorded, so the list holds each number once and must run down to
            // "0" without a gap.
            if (shown[^1] != scene.CountDown)
            {
                shown.Add(scene.CountDown);
            }
        }

        var numbers = Enumerable.Range(0, int.Parse(first, System.Globalization.CultureInfo.InvariantCulture) + 1).Reverse()
            .Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(numbers, shown);
        Assert.Equal([.. Enumerable.Repeat("sound_countdown", ticks), "sound_countdownting"], scene.Sounds);
        AssertStoppedLayout();
    }

    [Fact]
    public void The_countdown_runs_on_the_backend_clock()
    {
        // The backend's clock runs 5 s ahead of the device: a start half a second ago on the device's
        // clock is 5.5 s ago on the backend's.
        scene.Manager.offsetTime = TimeSpan.FromSeconds(5);
        // 15 − 5.5 leaves 9.5 s, shown as "9"; on the device's clock alone it would be "14".
        scene.Clock.ShowClock(scene.NowMs - 500);

        Assert.Equal("9", scene.CountDown);
    }

    [Fact]
    public void A_second_start_of_the_same_round_ticks_once_per_number_and_ends_once()
    {
        // 3.5 s are left, so the display is at "3" and still silent. The second call comes 0.3 s
        // later, before the first tick; two counts running side by side would double the sounds
        // expected below.
        var start = scene.NowMs - 11_500;
        scene.Clock.ShowClock(start);
        scene.Step(3);
        scene.Clock.ShowClock(start);

        scene.Run(5);

        Assert.Equal(["sound_countdown", "sound_countdown", "sound_countdown", "sound_countdownting"], scene.Sounds);
        AssertStoppedLayout();
    }

    [Fact]
    public void Hiding_the_clock_mid_count_keeps_betting_and_the_counting_layout()
    {
        scene.Clock.ShowClock(scene.NowMs - 10_000);
        scene.Step(5);

        // Hiding stops the count itself: with about 4.5 s left no tick has sounded yet, and
        // neither the ticks nor the end follow, so betting is not closed.
        scene.Clock.HideClock();
        scene.Run(8);

        Assert.False(Clock.IsShown);
        Assert.Empty(scene.Sounds);
        Assert.True(scene.Manager.canBetting);
        AssertCountingLayout();
        Assert.Equal("Đang cược", scene.Toast.title!.Text);
    }
}
