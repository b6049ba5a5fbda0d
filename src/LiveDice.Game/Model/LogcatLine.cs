namespace LiveDice.Game.Model;

/// <summary>One log line sent for remote diagnosis.</summary>
public sealed class LogcatLine
{
    public string? pid;
    public int tid;
    public int time;
    public string? level;
    public string? tag;
    public string? msg;
}
