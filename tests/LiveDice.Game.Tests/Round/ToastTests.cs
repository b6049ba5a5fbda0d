/*
 * Checks the result toast, the betting toast and the toast for refused bets, mostly by calling
 * their controllers directly on a round scene. ShowResultDice sets title, colour, size and dice
 * from a room state, and HideDiceResult hides them but keeps the title. The toast for refused bets
 * also closes itself two seconds after it is shown, so its tests count steps of a tenth of a
 * second.
 */
using LiveDice.Game.Model;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Round;

public sealed class ToastTests
{
    private readonly RoundScene scene = new();

    /// <summary>
    /// The title for TRIPLE is longer and is set in a smaller size, 32 against 40.
    /// </summary>
    [Theory]
    [InlineData("BIG", "Lớn", "#DA6461", 40)]
    [InlineData("SMALL", "Nhỏ", "#5BB022", 40)]
    [InlineData("TRIPLE", "Nhân ba", "#CEA84E", 32)]
    public void The_result_toast_names_the_winning_gate_in_its_colour(string gate, string text, string colour, float size)
    {
        scene.Result.ShowResultDice(new RoomStateModel { dice1 = 1, dice2 = 6, dice3 = 2, gate = gate });

        var title = scene.Result.resultTitle!;
        Assert.Equal(text, title.Text);
        Assert.Equal(Rgba.FromHex(colour), title.Color);
        Assert.Equal(size, title.FontSize);
        Assert.Equal(new[] { SpriteIds.Die(1), SpriteIds.Die(6), SpriteIds.Die(2) },
            new[] { scene.Result.diceResult1!.SpriteId, scene.Result.diceResult2!.SpriteId, scene.Result.diceResult3!.SpriteId });
        Assert.True(scene.Result.Element.IsShown);
        Assert.True(scene.Result.diceResult1.Element.IsShown && scene.Result.diceResult2.Element.IsShown && scene.Result.diceResult3.Element.IsShown);
    }

    [Fact]
    public void A_gate_outside_the_three_names_keeps_the_previous_title()
    {
        scene.Result.ShowResultDice(new RoomStateModel { dice1 = 2, dice2 = 2, dice3 = 2, gate = "TRIPLE" });
        scene.Result.HideDiceResult();

        // Gate names are matched by case, so "big" finds no title. Text and size stay from the
        // TRIPLE result, through the hiding in between, while the dice still change.
        scene.Result.ShowResultDice(new RoomStateModel { dice1 = 4, dice2 = 5, dice3 = 6, gate = "big" });

        Assert.Equal("Nhân ba", scene.Result.resultTitle!.Text);
        Assert.Equal(32, scene.Result.resultTitle.FontSize);
        Assert.Equal(SpriteIds.Die(6), scene.Result.diceResult3!.SpriteId);
        Assert.True(scene.Result.Element.IsShown);
    }

    [Fact]
    public void Hiding_the_result_hides_the_toast_and_its_dice()
    {
        scene.Result.ShowResultDice(new RoomStateModel { dice1 = 2, dice2 = 3, dice3 = 4, gate = "SMALL" });

        scene.Result.HideDiceResult();

        Assert.False(scene.Result.Element.ShownSelf);
        // The dice are asked for their own flag, so hiding only the toast around them would not be
        // enough.
        Assert.False(scene.Result.diceResult1!.Element.ShownSelf);
        Assert.False(scene.Result.diceResult3!.Element.ShownSelf);
    }

    [Fact]
    public void The_betting_toast_keeps_its_open_flag()
    {
        scene.Toast.ShowToast();
        Assert.True(scene.Toast.IsOpen());
        Assert.True(scene.Toast.Element.IsShown);

        scene.Toast.HideToast();
        Assert.False(scene.Toast.IsOpen());
        Assert.False(scene.Toast.Element.IsShown);
    }

    [Fact]
    public void The_refused_bet_toast_empties_and_hides_itself_after_two_seconds()
    {
        var toast = scene.Manager.toastResultPlayerBettingController!;
        toast.ShowToast();
        toast.title!.Text = "Không đủ iCoin";

        // Nineteen steps are 1.9 seconds, just short of the limit; the next step reaches two
        // seconds, closes the toast and empties the title.
        scene.Step(19);
        Assert.True(toast.IsOpen());
        Assert.Equal("Không đủ iCoin", toast.title.Text);

        scene.Step();
        Assert.False(toast.IsOpen());
        Assert.False(toast.Element.IsShown);
        Assert.Equal("", toast.title.Text);
    }

    [Fact]
    public void A_second_refusal_within_two_seconds_does_not_extend_the_toast()
    {
        var toast = scene.Manager.toastResultPlayerBettingController!;
        toast.ShowToast();
        toast.title!.Text = "Hết thời gian cược";
        scene.Run(1.5f);
        // The second call comes 1.5 seconds in. The toast still closes at 2.0 seconds, counted
        // from the first call, and not at 3.5.
        toast.ShowToast();
        toast.title.Text = "Hết thời gian cược";

        scene.Run(0.5f);

        Assert.False(toast.Element.IsShown);
        Assert.Equal("", toast.title.Text);
        // This run goes past 3.5 seconds, when a timer from the second call would end, and the
        // toast must still be hidden.
        scene.Run(2);
        Assert.False(toast.Element.IsShown);
    }

    [Fact]
    public void A_failure_inside_a_toast_is_written_with_its_fixed_text()
    {
        // The null state makes the method fail inside. It catches the exception itself and logs
        // one line with the message but no stack trace, whose lines .NET starts with "   at ".
        scene.Result.ShowResultDice(null!);

        var line = Assert.Single(scene.Platform.Log.Errors);
        Assert.StartsWith("Error in ShowResultDice method of ToastResultController class: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
    }
}
