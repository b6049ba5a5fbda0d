namespace LiveDice.Game;

/// <summary>Stands in for the host bridge on iPhone, where there is none: it only says so.</summary>
public static class iOSPlugin
{
    public static void CallMethod(string methodName) => DeviceLog.Info("Unsupported platform");
}
