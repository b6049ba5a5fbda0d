using LiveDice.Desktop.Rendering;

namespace LiveDice.Desktop.Dev;

/// <summary>What the renderer counted in its last frame. (The benchmark's build of an older renderer replaces this file.)</summary>
public readonly record struct RendererCounters(int DrawCalls, long BlendedPixels, int Quads, double TextMilliseconds, long AllocatedBytes)
{
    public static RendererCounters Of(TreeRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var batcher = renderer.Batcher;
        return new RendererCounters(batcher.DrawCalls, batcher.BlendedPixels, batcher.Quads, renderer.TextMilliseconds, renderer.AllocatedBytes);
    }

    /// <summary>Whether this build's renderer counts at all.</summary>
    public static bool Counted => true;

    /// <summary>Starts recording the renderer's next frame into the list (null stops); false when it cannot record.</summary>
    public static bool Record(TreeRenderer renderer, List<Quad>? into)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Batcher.Recording = into;
        return true;
    }
}
