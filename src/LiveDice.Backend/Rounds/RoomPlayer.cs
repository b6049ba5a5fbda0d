namespace LiveDice.Backend.Rounds;

/// <summary>What the room knows of one player: who they are, their score today, whether they sit in the room.</summary>
internal sealed class RoomPlayer(string facebookId, long uid, string name, string avatar, bool isBot)
{
    public string FacebookId { get; } = facebookId;
    public long Uid { get; set; } = uid;
    public string Name { get; set; } = name;
    public string Avatar { get; set; } = avatar;
    public bool IsBot { get; } = isBot;
    public bool Present { get; set; }

    /// <summary>Net winnings of the backend's local day: the room score.</summary>
    public long Score { get; set; }
}
