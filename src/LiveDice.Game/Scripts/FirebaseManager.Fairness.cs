using LiveDice.Game.Model;
using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>The room's dice checked on this side: each round's verdict shown once on the result toast.</summary>
public sealed partial class FirebaseManager
{
    public readonly RoundVerifier roundVerifier = new();

    /// <summary>The round whose verdict was last shown, so each round is judged (and a failure logged) once.</summary>
    public string? verdictGameId;

    public RoundVerdict lastVerdict;

    private void VerifyRound(DataSnapshot snapshot, RoomStateModel state)
    {
        var verdict = roundVerifier.CheckState(snapshot);
        if (verdict == RoundVerdict.Unchecked || string.Equals(verdictGameId, state.gameId, StringComparison.Ordinal))
        {
            return;
        }

        verdictGameId = state.gameId;
        lastVerdict = verdict;
        if (verdict == RoundVerdict.Failed)
        {
            // A warning of the session log: on the device, and uploaded when the room has switched logging on.
            Logger.Log(LogType.W, "ROUND_NOT_VERIFIED_GameId:" + state.gameId + " (its dice do not match the seed the room committed to)");
        }

        toastResult?.ShowVerdict(verdict);
    }
}
