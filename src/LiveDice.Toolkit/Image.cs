namespace LiveDice.Toolkit;

/// <summary>A sprite drawn over the element's rectangle.</summary>
public sealed class Image : Component
{
    public string? SpriteId;
    /// <summary>Shown instead of <see cref="SpriteId"/> while the element's tap target is pressed.</summary>
    public string? PressedSpriteId;
    public Rgba Color = Rgba.White;
    public bool Drawn = true;
    public bool PreserveAspect;
    /// <summary>Turn in degrees about the rectangle's centre, clockwise as seen on screen.</summary>
    public float Rotation;
}
