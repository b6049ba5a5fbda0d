namespace LiveDice.Toolkit;

/// <summary>A picture from memory drawn over the element's rectangle.</summary>
public sealed class RawImage : Component
{
    public Picture? Picture;
    public Rgba Color = Rgba.White;
    public bool Drawn = true;
    /// <summary>Corner radius in units for rounded pictures (avatars); 0 draws a plain rectangle.</summary>
    public float CornerRadius;
}
