/*
 * Composes the tree paths shared by RoomWriter and RoundEngine, inserting ids and gates verbatim,
 * so a slash inside one would add a level.
 */
namespace LiveDice.Backend.Rounds;

/// <summary>Where the game reads each value. User ids are checked as tree keys before they get here.</summary>
public static class RoomPaths
{
    public const string State = "livestream/roomGame/state";
    /// <summary>
    /// Lies below State yet survives each state update, because RoomStateRecord.Entries does not
    /// name it.
    /// </summary>
    public const string IsRelease = "livestream/roomGame/state/isRelease";
    public const string History = "livestream/roomGameScore/history";
    public const string Players = "livestream/roomGameScore/players";
    public const string TopScore = "livestream/roomGameTopScore";
    public const string PlayersHistory = "livestream/roomGamePlayersHistory";
    public const string Gates = "livestream/roomGameGate";

    public static string Player(string facebookId) => $"{Players}/{facebookId}";

    public static string PiggyBank(string facebookId) => $"{Players}/{facebookId}/PiggyBankInfo";

    public static string PlayerHistory(string facebookId) => $"{PlayersHistory}/{facebookId}";

    public static string Balance(string facebookId) => $"velto/users/{facebookId}/totalIcoin";

    public static string Avatar(string facebookId) => $"velto/users/{facebookId}/profileImageLink";

    public static string GateTotal(string gate) => $"{Gates}/{gate}/totalIcoin";

    /// <summary>
    /// Shares its gate's node with GateTotal, so RoomWriter.ClearTable drops the stakes by
    /// replacing that node with a zero total.
    /// </summary>
    public static string GateStake(string gate, string facebookId) => $"{Gates}/{gate}/players/{facebookId}/icoinBetting";

    /// <summary>
    /// RoundEngine's Start and Join write false here only when the path is empty, so an operator's
    /// setting outlasts a rejoin.
    /// </summary>
    public static string LogSwitch(long uid) => $"velto/logcat/{uid.ToString(System.Globalization.CultureInfo.InvariantCulture)}/properties/sendLogcat";
}
