/*
 * Tests the text setting that overrides phase lengths: what TryApply accepts, what it refuses and
 * with which message, and that Describe prints text TryApply can read back.
 */
using LiveDice.Backend.Rounds;

namespace LiveDice.Backend.Tests.Rounds;

public class PhaseSettingsTests
{
    [Fact]
    public void Named_phases_take_their_lengths_and_the_others_keep_theirs()
    {
        // Names match in any case and spaces after commas are ignored. A bare number means
        // seconds, while ms and s are also accepted as units.
        Assert.True(PhaseSettings.TryApply("betting=5, RESULT=1,end=1500ms,top3=0.5s", new PhaseDurations(), out var phases, out var problem), problem);
        Assert.Equal(new PhaseDurations
        {
            Betting = TimeSpan.FromSeconds(5),
            Result = TimeSpan.FromSeconds(1),
            End = TimeSpan.FromMilliseconds(1500),
            Top3 = TimeSpan.FromSeconds(0.5),
        }, phases);
        // These three phases may be zero, unlike betting, which is refused at zero below.
        Assert.True(PhaseSettings.TryApply("none=0,startBetting=0,endBetting=0", new PhaseDurations(), out phases, out _));
        Assert.Equal(TimeSpan.Zero, phases.None);
        // What the server prints reads back as the same phases.
        Assert.Equal("none=0,startBetting=0,betting=15,bettingClosed=1.5,endBetting=0,resultWaiting=3,result=2,top3=4,end=4", PhaseSettings.Describe(phases));
        Assert.True(PhaseSettings.TryApply(PhaseSettings.Describe(phases), new PhaseDurations(), out var again, out _));
        Assert.Equal(phases, again);
    }

    /// <summary>
    /// The rows cover lengths too short for the phase, entries that lack a known name or an equals
    /// sign, and values that are not numbers or lie out of range.
    /// </summary>
    [Theory]
    [InlineData("resultWaiting=0.5", "the cup's lid takes 1 s to open")]
    [InlineData("end=200ms", "the chips take 1 s to fly back")]
    [InlineData("betting=0", "betting=0 s is too short")]
    [InlineData("bet=5", "is not a phase length")]
    [InlineData("betting", "is not a phase length")]
    [InlineData("betting=five", "must be seconds")]
    [InlineData("betting=-3", "must be seconds")]
    [InlineData("betting=1e9", "must be seconds")]
    public void A_malformed_or_too_short_phase_is_refused_with_a_reason(string setting, string expected)
    {
        Assert.False(PhaseSettings.TryApply(setting, new PhaseDurations(), out _, out var problem));
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }
}
