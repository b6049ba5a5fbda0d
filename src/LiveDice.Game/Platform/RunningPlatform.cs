namespace LiveDice.Game.Platform;

/// <summary>The kind of device the game runs on, as the platform reports it.</summary>
public enum RunningPlatform
{
    Android,
    IPhonePlayer,
    Desktop,

    /// <summary>A platform with no host bridge at all.</summary>
    Other,
}
