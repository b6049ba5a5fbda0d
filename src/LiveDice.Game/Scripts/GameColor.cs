using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>A colour as four floats from 0 to 1; it converts to the scene's 8-bit colour where an image takes it.</summary>
public readonly record struct GameColor(float r, float g, float b, float a)
{
    public static readonly GameColor white = new(1f, 1f, 1f, 1f);

    public static implicit operator Rgba(GameColor c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    public static GameColor FromRgba(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
