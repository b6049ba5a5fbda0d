using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>Calls named methods of the host's bridge object.</summary>
public static class AndroidNativeBridge
{
    public static void CallOpenWallet()
    {
    }

    public static void CallCloseGameView()
    {
    }

    /// <summary>Calls the host's method with one text argument, passed on as it stands (a sound name, a volume, or null).</summary>
    public static void CallMethod(string methodName, string? jsonData)
    {
        try
        {
            GamePlatform.Current.HostBridge.GetInstance()?.Call(methodName, jsonData);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error calling " + methodName + " with Parameter: " + e);
        }
    }
}
