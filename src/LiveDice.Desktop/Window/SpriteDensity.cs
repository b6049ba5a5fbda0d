namespace LiveDice.Desktop.Window;

/// <summary>
/// Sprites are painted at the window's own scale (pixels per canvas unit), so they are drawn one texel to a
/// pixel. When the window is resized they are painted again once the size has settled.
/// </summary>
public static class SpriteDensity
{
    public const float Min = 0.75f;
    public const float Max = 4f;

    /// <summary>How far the window's scale may drift from the painted one before the sprites are painted again.</summary>
    public const float Tolerance = 0.08f;

    /// <summary>Frames the window size must stay unchanged before repainting.</summary>
    public const int SettleFrames = 12;

    public static float For(float windowScale) => Math.Clamp(windowScale, Min, Max);

    public static bool NeedsRepaint(float painted, float windowScale) =>
        MathF.Abs(For(windowScale) - painted) > painted * Tolerance;
}
