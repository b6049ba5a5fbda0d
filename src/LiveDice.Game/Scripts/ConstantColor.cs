namespace LiveDice.Game;

/// <summary>The HTML colours of the gates and of neutral tints.</summary>
public static class ConstantColor
{
    public const string BIG_COLOR = "#DA6461";
    public const string SMALL_COLOR = "#5BB022";
    public const string TRIPLE_COLOR = "#CEA84E";
    public const string white = "#FFFFFF";
    public const string gray = "#C8C8C8";
}
