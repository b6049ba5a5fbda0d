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

    public static void CallMethod(string methodName, string? jsonData)
    {
    }
}
