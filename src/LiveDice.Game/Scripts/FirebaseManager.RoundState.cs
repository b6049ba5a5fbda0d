using LiveDice.Game.Model;
using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>The round's statuses and the resume of a closed view.</summary>
public sealed partial class FirebaseManager
{
    public bool isFirsEndStatus = true;
    public bool isFirsNoneStatus = true;
    public bool isFirstLoad = true;
    public bool noShake = true;

    /// <summary>Every value event of the room state.</summary>
    public void HandleStatusBetTableChanged(object? sender, DatabaseEvent args)
    {
        if (args.DatabaseError is not null || args.Snapshot?.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        try
        {
            roomState = GameJson.Read<RoomStateModel>(raw) ?? roomState;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return;
        }
    }

    /// <summary>The host shows the closed view again, with the user's JSON.</summary>
    public void ResumeGameView(string user)
    {
        UserModel received;
        try
        {
            received = UserModel.FromJson(user);
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred in ResumeGameView of FirebaseManager class: " + e);
            return;
        }

        Logger.Log(LogType.I, "ResumeGameView_Receive: " + received.ToLogJson());
        var previous = myProfile;
        if (!string.IsNullOrEmpty(previous?.facebookId) && !string.Equals(previous.facebookId, received.facebookId, StringComparison.Ordinal))
        {
            UnsubscribeFirebaseEvents();
        }

        myProfile = received;
        Logger.Log(LogType.I, "ResumeGameView_Convert: " + received.ToLogJson());
        CallJoinGame(myProfile);
        if (icoinOnTableController is not null)
        {
            icoinOnTableController.gameStopped = false;
        }

        gameStopped = false;
        isResumeGame = false;
        SetRoomGameView();
    }
}
