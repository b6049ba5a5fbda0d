using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>Calls named methods of the host's bridge object, looked up again at every call.</summary>
public static class AndroidNativeBridge
{
    /// <summary>The bridge object of the latest call; replaced by every call.</summary>
    public static volatile IHostBridgeObject? androidBridge;

    public static void CallOpenWallet()
    {
        try
        {
            Call("OpenWallet");
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error calling OpenWallet: " + e);
        }
    }

    /// <summary>Leaves the game view at the next drain of the main-thread queue, after this frame's work.</summary>
    public static void CallCloseGameView()
    {
        MainThreadQueue.Post(() =>
        {
            try
            {
                Call("CloseGameView");
            }
            catch (Exception e)
            {
                DeviceLog.Error("Error calling CloseGameView: " + e);
            }
        });
    }

    /// <summary>Calls the host's method with one text argument, passed on as it stands (a sound name, a volume, or null).</summary>
    public static void CallMethod(string methodName, string? jsonData)
    {
        try
        {
            Call(methodName, jsonData);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error calling " + methodName + " with Parameter: " + e);
        }
    }

    private static void Call(string methodName, params string?[] arguments)
    {
        var bridge = GamePlatform.Current.HostBridge.GetInstance();
        androidBridge = bridge;
        bridge?.Call(methodName, arguments);
    }
}
