/*
 * Checks the row of four chip buttons: choosing a value must change the controller's bet value,
 * prefab name, remembered sprite and remembered position together with the look of the buttons.
 * Most tests call GetValueChip directly, without a tap, and read each button back through Look.
 * The last one throws a chip, to tie the selection to what is thrown.
 */
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

public sealed class ChipSelectionTests
{
    private readonly BettingScene scene = new();

    private (string? Sprite, Vector2 Size, Vector2 At) Look(int value)
    {
        var button = scene.Button(value);
        return (button.GetComponent<Image>()!.SpriteId, button.Size, button.AnchoredPosition);
    }

    [Fact]
    public void The_scene_starts_with_the_10_selected_and_the_others_at_rest()
    {
        Assert.Equal(10, scene.Coin.GetChipValue());
        Assert.Equal("ButtonBetChip10", scene.Coin.chipPrefab);
        var (sprite, size, at) = Look(10);
        Assert.Equal("chip/10-pressed", sprite);
        Assert.Equal(new Vector2(57, 57), size);
        Assert.Equal(Scene.TableLayout.ChipButtonY + 2, at.Y);
        // The remembered position is the raised one, so it has to be taken after the 2 units are
        // added.
        Assert.Equal(scene.Button(10).LocalPosition, scene.Coin.originalLocalPosition);
        foreach (var other in new[] { 50, 200, 500 })
        {
            Assert.Equal(("chip/" + other, new Vector2(53, 53), Scene.TableLayout.ChipButtonY), (Look(other).Sprite, Look(other).Size, Look(other).At.Y));
        }
    }

    [Theory]
    [InlineData(new[] { 50 }, 50)]
    [InlineData(new[] { 50, 500 }, 500)]
    [InlineData(new[] { 200, 200 }, 200)]
    [InlineData(new[] { 10, 10, 10 }, 10)]
    [InlineData(new[] { 500, 10 }, 10)]
    public void Only_the_last_chosen_button_is_raised_and_pressed_however_often_each_was_pressed(int[] presses, int selected)
    {
        // The 10 is already raised when the scene starts, so its rest position lies 2 lower than
        // where it stands now.
        var atRest = new[] { 10, 50, 200, 500 }.ToDictionary(v => v, v => scene.Button(v).AnchoredPosition - (v == 10 ? new Vector2(0, 2) : Vector2.Zero));
        foreach (var value in presses)
        {
            scene.Coin.GetValueChip(value);
        }

        Assert.Equal(selected, scene.Coin.valueChip);
        Assert.Equal("ButtonBetChip" + selected, scene.Coin.chipPrefab);
        foreach (var value in atRest.Keys)
        {
            var chosen = value == selected;
            var (sprite, size, at) = Look(value);
            Assert.Equal(chosen ? "chip/" + value + "-pressed" : "chip/" + value, sprite);
            Assert.Equal(chosen ? new Vector2(57, 57) : new Vector2(53, 53), size);
            // Measured from rest, not from the previous press: with 200 pressed twice, a second
            // raise would give 4 units and fail here.
            Assert.Equal(atRest[value] + (chosen ? new Vector2(0, 2) : Vector2.Zero), at);
        }

        Assert.Equal("chip/" + selected, scene.Coin.prevSprite);
        Assert.Equal(scene.Button(selected).LocalPosition, scene.Coin.originalLocalPosition);
    }

    [Fact]
    public void A_thrown_chip_wears_the_normal_face_of_the_selected_value_and_starts_at_its_button()
    {
        scene.Coin.GetValueChip(200);
        var chip = scene.Bet(Utils.SMALL);

        // The button itself wears chip/200-pressed at this moment, so the face cannot simply be
        // copied from it.
        Assert.Equal("chip/200", chip.Find("Face")!.GetComponent<Image>()!.SpriteId);
        Assert.Equal(new Vector3(0.5f), chip.Scale);
        Assert.Equal(new Vector2(50, 50), chip.Size);
        Assert.Equal(scene.Button(200).LocalPosition, chip.LocalPosition);
    }
}
