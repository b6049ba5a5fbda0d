using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>
/// The controllers' own error lines go straight to the platform log (never uploaded). Without an
/// installed platform there is nowhere to write, and the line is dropped rather than failing the caller.
/// </summary>
internal static class DeviceLog
{
    public static void Info(string line) => GamePlatform.CurrentOrNull?.Log.Info(line);

    public static void Warning(string line) => GamePlatform.CurrentOrNull?.Log.Warning(line);

    public static void Error(string line) => GamePlatform.CurrentOrNull?.Log.Error(line);
}
