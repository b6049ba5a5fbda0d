namespace LiveDice.Backend;

/// <summary>The names of the callable functions the backend answers.</summary>
public static class FunctionNames
{
    public const string JoinGame = "g1-JoinGame";
    public const string GetCurrentTime = "g1-GetCurrentTime";
    public const string PlayerBetting = "g1-PlayerBetting";
    public const string ReceiveRewarded = "g1-ReceiveRewarded";
    public const string ExitGame = "g1-ExitGame";
    public const string SetLogCat = "v5-SetLogCat";
}
