namespace LiveDice.Game;

/// <summary>The levels of <see cref="Logger.Log"/>; a level's name is sent with an uploaded line.</summary>
public enum LogType
{
    E = 0,
    W = 1,
    I = 2,
}
