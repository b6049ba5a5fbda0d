namespace LiveDice.Game.Model;

/// <summary>One chip placed by a player; its <see cref="dateTime"/> tells it apart from the player's other chips.</summary>
public sealed class IcoinTokenModel
{
    public long dateTime;
    public string? gate;
    public long icoinValue;

    public string ToJson()
    {
        try
        {
            return GameJson.Write(this);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ToJson method of IcoinTokenModel class: " + e.Message);
            return "";
        }
    }

    public static IcoinTokenModel? FromJson(string json)
    {
        try
        {
            return GameJson.Read<IcoinTokenModel>(json);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in FromJson method of IcoinTokenModel class: " + e.Message);
            return null;
        }
    }
}
