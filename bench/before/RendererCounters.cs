using LiveDice.Desktop.Rendering;

namespace LiveDice.Desktop.Dev;

/// <summary>The older renderer counts nothing and records nothing: only frame times are reported for it.</summary>
public readonly record struct RendererCounters(int DrawCalls, long BlendedPixels, int Quads, double TextMilliseconds, long AllocatedBytes)
{
    public static RendererCounters Of(TreeRenderer renderer) => default;

    public static bool Counted => false;

    public static bool Record(TreeRenderer renderer, List<Quad>? into) => false;
}

/// <summary>The older renderer has no quads to replay.</summary>
public struct Quad
{
    public Raylib_cs.Texture2D Texture;

    public readonly void Draw()
    {
    }
}
