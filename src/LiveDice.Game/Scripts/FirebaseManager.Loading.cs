namespace LiveDice.Game;

/// <summary>What the loading panel asks of the session: whether the room has answered, and a fresh try.</summary>
public sealed partial class FirebaseManager
{
    /// <summary>The first room state and the join's answer have both arrived.</summary>
    public bool IsRoomReady() => roomState is not null && hasJoinAnswer;

    /// <summary>Whether the host has handed over a user to connect with.</summary>
    public bool HasUser() => !string.IsNullOrEmpty(myProfile?.facebookId);

    /// <summary>
    /// Connects again after a failed start: the next frame subscribes afresh and joins, as at the first
    /// frame with a user.
    /// </summary>
    public void RetryConnection()
    {
        if (!HasUser())
        {
            return;
        }

        // A failed or unanswered join still counts the user as in the game (a close then leaves properly);
        // a retry joins again.
        if (!hasJoinAnswer)
        {
            isInGame = false;
        }

        joinFailed = false;

        isFirstTime = true;
        gameStopped = false;
    }
}
