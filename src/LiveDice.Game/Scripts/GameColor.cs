namespace LiveDice.Game;

/// <summary>A colour as four floats from 0 to 1.</summary>
public readonly record struct GameColor(float r, float g, float b, float a)
{
    public static readonly GameColor white = new(1f, 1f, 1f, 1f);
}
