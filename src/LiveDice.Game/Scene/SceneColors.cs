namespace LiveDice.Game.Scene;

/// <summary>The colours the scene paints with, as HTML hex texts.</summary>
public static class SceneColors
{
    public const string Small = "#5BB022";
    public const string Big = "#DA6461";
    public const string Triple = "#CEA84E";
    public const string Gold = "#E8C36A";
    public const string StakeTotal = "#FFE7A3";
    public const string StakeMine = "#FFFFFF";
    public const string TextOutline = "#1A1206";
}
