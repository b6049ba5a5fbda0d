/*
 * Checks how ArrangeNumbers lays out a coin followed by the digits of a number, centred on the
 * row. The coin's X is half its width minus half the row's width, where the row is the coin plus
 * one step per digit. The first digit stands at the coin's X plus the coin's width and the gap,
 * and each later one a step further right.
 */
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

public sealed class NumberRowTests
{
    private readonly Stage stage = new();
    private readonly GenerateNumIcoin row;

    public NumberRowTests()
    {
        stage.ReloadScene(() => GameScene.Build(stage));
        row = BettingSection.NumberRow(stage.Root.Children[0], "Row", Vector2.Zero, new Vector2(200, 40));
        stage.Step(0.01f);
    }

    /// <summary>
    /// Parts whose removal was requested can still be among the children, so they are left out
    /// here.
    /// </summary>
    private List<Element> Live => row.Element.Children.Where(c => !c.IsDestroyRequested).ToList();

    [Fact]
    public void The_worked_example_puts_the_coin_and_four_digits_where_the_sums_say()
    {
        // Row width is 20 + 4 x 14 = 76, so the coin is at 10 - 38 = -28. The first digit is at
        // -28 + 20 + 4 = -4, and the others follow 14 apart.
        row.ArrangeNumbers(1234, 20, 14, 14, 4);

        var parts = Live;
        Assert.Equal(5, parts.Count);
        Assert.Equal(new Vector2(20, 20), parts[0].Size);
        Assert.Equal(-28f, parts[0].LocalPosition.X);
        Assert.Equal([-4f, 10f, 24f, 38f], parts.Skip(1).Select(d => d.LocalPosition.X));
        Assert.All(parts.Skip(1), d => Assert.Equal(new Vector2(14, 28), d.Size));
        Assert.Equal(["digit/1", "digit/2", "digit/3", "digit/4"], parts.Skip(1).Select(d => d.GetComponent<Image>()!.SpriteId));
    }

    /// <summary>
    /// Zero still takes one digit: 15 - 42 / 2 = -6. Five digits give 15 - 90 / 2 = -30.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(98765, 5)]
    public void The_coin_sits_half_a_row_left_of_the_middle(int number, int digits)
    {
        row.ArrangeNumbers(number, 30, 10, 12, 2);

        Assert.Equal(15f - ((30f + (digits * 12f)) / 2f), Live[0].LocalPosition.X);
        Assert.Equal(digits, Live.Count - 1);
    }

    [Fact]
    public void A_coin_template_without_an_image_takes_no_room()
    {
        stage.Templates.Register("BareCoin", () => new Element("BareCoin"));
        row.coinPrefab = "BareCoin";
        row.ArrangeNumbers(42, 20, 10, 10, 3);

        // With a coin width of 0, the row is 2 x 10 = 20 wide: the coin is at -10 and the first
        // digit at -10 + 0 + 3 = -7.
        Assert.Equal(-10f, Live[0].LocalPosition.X);
        Assert.Equal(-7f, Live[1].LocalPosition.X);
    }

    [Fact]
    public void A_second_row_replaces_the_first()
    {
        row.ArrangeNumbers(777, 20, 10, 10, 3);
        stage.Step(0.01f);
        row.ArrangeNumbers(5, 20, 10, 10, 3);
        stage.Step(0.01f);

        Assert.Equal(2, row.Element.Children.Count);
        Assert.Equal("digit/5", row.Element.Children[1].GetComponent<Image>()!.SpriteId);
    }
}
