namespace LiveDice.Backend.Http;

/// <summary>What the operator endpoint may do to the room.</summary>
public interface IOperatorControls
{
    void Pause();

    void Resume();

    /// <summary>Sets the room's release switch.</summary>
    void SetRelease(bool released);

    /// <summary>Switches the remote upload of a user's log lines.</summary>
    void SetUserLog(long uid, bool enabled);
}
