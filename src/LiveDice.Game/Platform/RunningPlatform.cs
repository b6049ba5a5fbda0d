namespace LiveDice.Game.Platform;

/// <summary>The kind of device the game runs on, as the platform reports it.</summary>
public enum RunningPlatform
{
    Android,
    IPhonePlayer,
    Desktop,
}
