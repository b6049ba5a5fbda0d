namespace LiveDice.Desktop.Art;

/// <summary>
/// A whole painting of the sprites at one density: those that share the mipmapped atlas pages, and the
/// large ones that get exact textures of their own.
/// </summary>
public sealed record SpriteSet(IReadOnlyList<PaintedSprite> Shared, IReadOnlyList<PaintedSprite> Own, float Density);

/// <summary>New paintings for the sprite textures, uploaded between frames.</summary>
public sealed class SpriteChanges
{
    /// <summary>Replaces every sprite (the first painting, or one at a new scale).</summary>
    public SpriteSet? Replace { get; init; }

    /// <summary>Large sprites painted since because a frame showed them, each for a texture of its own.</summary>
    public List<PaintedSprite> Added { get; } = [];

    /// <summary>Whether the window-shaped felt changes (to <see cref="Felt"/>; null removes it).</summary>
    public bool FeltChanged { get; init; }

    public PaintedSprite? Felt { get; init; }
}
