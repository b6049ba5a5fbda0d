using SkiaSharp;

namespace LiveDice.Desktop.Art;

/// <summary>What a painter may use besides its canvas: the typeface for numbers painted into sprites.</summary>
public sealed class ArtContext(SKTypeface boldTypeface)
{
    public SKTypeface Bold { get; } = boldTypeface;
}
