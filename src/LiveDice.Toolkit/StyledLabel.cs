namespace LiveDice.Toolkit;

/// <summary>A text with the richer styling of the game's headline texts.</summary>
public sealed class StyledLabel : Label
{
    public Rgba? Outline;
    public float OutlineWidth = 1.5f;
    public Rgba? Shadow;
    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool AutoShrink;
}
