/*
 * Samples the random source to check that Next(1, 7) includes 1, excludes 7 and favours no face,
 * and that NextDouble stays from 0 to below 1.
 */
using LiveDice.Backend.Rounds;

namespace LiveDice.Backend.Tests.Rounds;

public class CryptoRandomSourceTests
{
    [Fact]
    public void The_dice_source_rolls_every_face_and_nothing_else()
    {
        var source = new CryptoRandomSource();
        // Slots 0 and 7 catch rolls just outside the die's range.
        var counts = new int[8];
        for (var i = 0; i < 6_000; i++) counts[source.Next(1, 7)]++;
        Assert.Equal(0, counts[0] + counts[7]);
        // 1,000 expected per face; 800 lies seven standard deviations below.
        for (var face = 1; face <= 6; face++) Assert.InRange(counts[face], 800, 1_200);
        for (var i = 0; i < 1_000; i++) Assert.InRange(source.NextDouble(), 0.0, 0.999999999999);
    }
}
