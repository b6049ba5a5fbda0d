/*
 * Pins down which database paths a signed-in caller may read, by passing one fixed caller and a
 * path to ReadRules.CanRead. The theory covers shared game paths, per-user paths and parent paths;
 * the fact covers a missing caller.
 */
using LiveDice.Backend.Auth;

namespace LiveDice.Backend.Tests.Auth;

public class ReadRulesTests
{
    /// <summary>
    /// The id "fb-me" and the number 7 both matter: the velto/users rows match on the id, the
    /// velto/logcat rows on the number, so 7 is readable and 8 is not.
    /// </summary>
    private static readonly CallerIdentity Me = new("fb-me", 7, "Me", long.MaxValue);

    /// <summary>
    /// Rows come with and without a leading slash, and both forms must work. Parents such as
    /// "velto/users" are refused even where a child is readable.
    /// </summary>
    [Theory]
    [InlineData("livestream/roomGame/state", true)]
    [InlineData("/livestream/roomGame/state/isRelease", true)]
    [InlineData("livestream/roomGameGate/BIG/totalIcoin", true)]
    [InlineData("/livestream/roomGameGate/BIG/players/fb-other/icoinBetting", true)]
    [InlineData("livestream/roomGameScore/players", true)]
    [InlineData("livestream/roomGameScore/players/fb-other", true)]
    [InlineData("livestream/roomGameScore/history", true)]
    [InlineData("livestream/roomGameTopScore", true)]
    [InlineData("/velto/users/fb-me/totalIcoin", true)]
    [InlineData("/velto/users/fb-me/profileImageLink", true)]
    [InlineData("/velto/users/fb-other/totalIcoin", false)]
    [InlineData("velto/users", false)]
    [InlineData("/livestream/roomGameScore/players/fb-me/PiggyBankInfo", true)]
    [InlineData("/livestream/roomGameScore/players/fb-other/PiggyBankInfo", false)]
    [InlineData("/livestream/roomGameScore/players/fb-other/PiggyBankInfo/Reward", false)]
    [InlineData("livestream/roomGamePlayersHistory/fb-me", true)]
    [InlineData("livestream/roomGamePlayersHistory/fb-other", false)]
    [InlineData("livestream/roomGamePlayersHistory", false)]
    [InlineData("velto/logcat/7/properties/sendLogcat", true)]
    [InlineData("velto/logcat/8/properties/sendLogcat", false)]
    [InlineData("", false)]
    [InlineData("livestream", false)]
    [InlineData("livestream/roomGameScore", false)]
    [InlineData("bad.path", false)]
    public void Per_user_paths_are_readable_by_that_user_only(string path, bool allowed)
    {
        Assert.Equal(allowed, ReadRules.CanRead(Me, path));
    }

    [Fact]
    public void Nobody_reads_without_signing_in()
    {
        // The same path is allowed for a caller above, so only the null caller can explain the
        // refusal.
        Assert.False(ReadRules.CanRead(null, "livestream/roomGame/state"));
    }
}
