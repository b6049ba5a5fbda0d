namespace LiveDice.Toolkit;

/// <summary>
/// How the canvas sits in the window: screen = offset + (canvas point from its top-left corner) × scale,
/// screen y pointing down.
/// </summary>
public readonly record struct ScreenMapping(float Scale, float OffsetX, float OffsetY, float ScreenWidth, float ScreenHeight)
{
    /// <summary>The largest uniform scale that shows the whole canvas, centred (letterboxed).</summary>
    public static ScreenMapping Fit(float screenW, float screenH, float canvasW, float canvasH)
    {
        if (!(canvasW > 0) || !(canvasH > 0)) throw new ArgumentOutOfRangeException(nameof(canvasW), "The canvas needs a positive size.");
        float scale = MathF.Max(0, MathF.Min(screenW / canvasW, screenH / canvasH));
        return new ScreenMapping(scale, (screenW - canvasW * scale) / 2f, (screenH - canvasH * scale) / 2f, screenW, screenH);
    }
}
