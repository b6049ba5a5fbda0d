namespace LiveDice.Game.Model;

/// <summary>One player of the round, with the chips placed so far.</summary>
public sealed class PlayerModel
{
    /// <summary>Not stored in the value: the session sets it to the record's key.</summary>
    public string? facebookId;

    public string? name;
    public string? profileImageLink;
    public long totalIcoin;
    public List<IcoinTokenModel> icoinToken = [];

    public string ToJson()
    {
        try
        {
            return GameJson.Write(this);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ToJson method of PlayerModel class: " + e.Message);
            return "";
        }
    }

    public static PlayerModel? FromJson(string json)
    {
        try
        {
            return GameJson.Read<PlayerModel>(json);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in FromJson method of PlayerModel class: " + e.Message);
            return null;
        }
    }
}
