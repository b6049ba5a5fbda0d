/*
 * Plays one backend round on the full game scene and checks the table at each status.
 * GameOnBackend moves both clocks a frame at a time and raises Stepped, on which the test records
 * every change of status. The test itself only waits for a condition with StepUntil and then looks
 * at toasts, clock, cup and sounds. The waits must follow the order of the round, because a status
 * that has passed does not come back until the next one.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Round;

/// <summary>
/// The real game scene, headless, on the room backend with bots in the same process: one whole round of
/// the backend's, frame by frame, with the device's and the backend's clocks moving together.
/// </summary>
public sealed class RoundOnBackendTests : IDisposable
{
    private const float Frame = GameOnBackend.Frame;

    /// <summary>
    /// Fixed seeds for dice and bots and a fixed start time make each run play the same round.
    /// </summary>
    private readonly GameOnBackend game = new(
        "round-on-screen-test-secret-0032", bots: 4, new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero),
        dice: new SeededRandomSource(11), botRandom: new SeededRandomSource(12));

    private readonly List<string> statusesSeen = [];

    public RoundOnBackendTests()
    {
        // Records a status that is already there before the first step; from then on the event
        // does it.
        Seen();
        game.Stepped += Seen;
    }

    /// <summary>
    /// Adds a status only when it differs from the last one, so a phase lasting hundreds of frames
    /// gives one entry. Before the first room state there is nothing to add.
    /// </summary>
    private void Seen()
    {
        var status = game.Manager.roomState?.status;
        if (status is not null && (statusesSeen.Count == 0 || statusesSeen[^1] != status))
        {
            statusesSeen.Add(status);
        }
    }

    public void Dispose() => game.Dispose();

    private void Step() => game.Step();

    /// <summary>
    /// The text is built only when asked for, so a wait that runs out can list the statuses seen up
    /// to that moment.
    /// </summary>
    private void StepUntil(Func<bool> done, float atMostSeconds = 40) =>
        game.StepUntil(done, atMostSeconds, () => "statuses seen: " + string.Join(", ", statusesSeen));

    private void StepFor(float seconds)
    {
        // A part of a frame counts as a whole one, so the run is never shorter than asked.
        for (var i = 0; i < seconds / Frame; i++)
        {
            Step();
        }
    }

    private string Status => game.Manager.roomState?.status ?? "";

    /// <summary>
    /// Built anew from the host's calls at each read, in call order. That is why a count taken
    /// earlier can serve as a bookmark for Skip.
    /// </summary>
    private IReadOnlyList<string> Sounds => game.Fakes.HostBridge.Calls
        .Where(c => c.Method is "playAudio" or "stopAudio")
        .Select(c => c.Method == "stopAudio" ? "stop" : c.Argument ?? "")
        .ToList();

    [Fact]
    public void One_round_of_the_backend_plays_on_the_table()
    {
        // The view may open in any phase: wait for the next round to open.
        var soundsBefore = Sounds.Count;
        StepUntil(() => Status == Utils.STATUS_STARTBETTING);
        var toast = game.Manager.toastBetting!;
        Assert.True(toast.IsOpen());
        Assert.Equal("Bắt đầu cược", toast.title!.Text);

        StepUntil(() => Status == Utils.STATUS_BETTING);
        Assert.True(game.Manager.canBetting);
        Assert.Equal("Đang cược", toast.title.Text);
        // Starts with the number already on the clock, then the loop adds each new text once,
        // however many frames it stays.
        var counted = new List<string> { game.Manager.clockTime!.countDownTime!.Text };
        StepUntil(() =>
        {
            var shown = game.Manager.clockTime.countDownTime.Text;
            if (counted[^1] != shown)
            {
                counted.Add(shown);
            }

            return !game.Manager.canBetting;
        }, 16);
        // Bets close on the backend's clock as the countdown runs out; the round stays BETTING a moment longer.
        Assert.Equal(Utils.STATUS_BETTING, Status);
        Assert.Equal("Ngừng cược", toast.title.Text);
        Assert.True(toast.IsOpen());
        Assert.False(game.Manager.clockTime.Element.IsShown);
        var numbers = counted.Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(numbers[0] >= 14);
        // The numbers must fall by one down to 0 with none skipped or repeated: a start at 14
        // expects 14, 13, and so on to 0. The start may be higher than 14, so the expected list is
        // built from the first number.
        Assert.Equal(Enumerable.Range(0, numbers[0] + 1).Reverse(), numbers);

        StepUntil(() => Status == Utils.STATUS_ENDBETTING);
        Assert.False(toast.IsOpen());
        Assert.False(game.Manager.clockTime.Element.IsShown);
        var cup = game.Manager.shakerCup!;
        Assert.True(cup.isShaking);
        // Read while the cup still shakes: the dice under the lid already show the backend's
        // result. The same state serves for the checks of toast and gate light further down.
        var state = game.Backend.Engine.State;
        Assert.Equal(SpriteIds.Die(state.Dice1), cup.diceResult1!.SpriteId);
        Assert.Equal(SpriteIds.Die(state.Dice3), cup.diceResult3!.SpriteId);

        StepUntil(() => Status == Utils.STATUS_RESULTWAITING);
        Assert.False(cup.isShaking);
        // Leaves time for the lid to rise and the result toast to appear after the shake has
        // stopped.
        StepFor(1.2f);
        var result = game.Manager.toastResult!;
        Assert.True(result.Element.IsShown);
        var expected = state.Gate switch { "BIG" => "Lớn", "SMALL" => "Nhỏ", _ => "Nhân ba" };
        Assert.Equal(expected, result.resultTitle!.Text);
        Assert.Equal(SpriteIds.Die(state.Dice2), result.diceResult2!.SpriteId);
        var light = state.Gate switch { "BIG" => "BlinkingBig", "SMALL" => "BlinkingSmall", _ => "BlinkingTriple" };
        Assert.True(game.Stage.FindByName(light)!.GetComponent<BlinkingImage>()!.isBlinking);

        // Without the seed there is nothing to check the dice against, so no mark may show before
        // RESULT.
        Assert.False(result.verdictMark!.Element.IsShown);
        StepUntil(() => Status == Utils.STATUS_RESULT);
        Assert.False(game.Stage.FindByName(light)!.GetComponent<BlinkingImage>()!.isBlinking);
        // The backend's seed is out: the game has checked the dice itself.
        Assert.True(result.verdictMark.Element.IsShown);
        Assert.Equal(SpriteIds.VerifiedMark, result.verdictMark.SpriteId);
        StepUntil(() => Status == Utils.STATUS_TOP3);
        Assert.False(result.Element.IsShown);
        Assert.Equal(new System.Numerics.Vector3(0.45f), cup.Element.Scale);
        StepUntil(() => Status == Utils.STATUS_NONE);

        // Statuses of the round that was running when the view opened are skipped. END has no wait
        // of its own above; the recorder catches it on the way to NONE.
        Assert.Equal(
            [Utils.STATUS_STARTBETTING, Utils.STATUS_BETTING, Utils.STATUS_ENDBETTING, Utils.STATUS_RESULTWAITING, Utils.STATUS_RESULT, Utils.STATUS_TOP3, Utils.STATUS_END, Utils.STATUS_NONE],
            statusesSeen.SkipWhile(s => s != Utils.STATUS_STARTBETTING));
        // The room's bots bet too: each of their chips lands with its own sound.
        var round = Sounds.Skip(soundsBefore).Where(s => s != Utils.SOUND_FALL_ICOIN).ToList();
        // The stop between shake and result is the stopAudio call. Chip sounds are filtered out
        // because their number depends on the bots' bets.
        Assert.Equal(
            ["sound_start_betting", "sound_countdown", "sound_countdown", "sound_countdown", "sound_countdownting", "sound_shake_dice", "stop", "sound_show_result"],
            round);
        Assert.Empty(game.Errors);
        Assert.Empty(game.Fakes.Log.Errors);
    }
}
