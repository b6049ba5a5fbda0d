using LiveDice.Desktop.Art;
using LiveDice.Desktop.Rendering;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Window;

/// <summary>
/// Keeps the painted sprites right for the window: once a new size has settled, the sprites are painted
/// again for a new scale, and the felt for a window of another shape than the canvas, each on a worker so
/// no frame waits; a finished painting is uploaded at the start of a frame.
/// </summary>
public sealed class SpriteRepaints(WindowArt art, float density)
{
    private Task<IReadOnlyList<PaintedSprite>>? _sprites;
    private float _spritesDensity;
    private Task<PaintedSprite>? _felt;
    private (float W, float H, float Density) _feltShape;
    private (float W, float H, float Density) _feltWanted;
    private (float W, float H) _lastSize = (-1, -1);
    // The size the window opens with has settled already.
    private int _settledSince = -SpriteDensity.SettleFrames;

    public float Density { get; private set; } = density;

    /// <summary>After each step: notes the window's size and starts the paintings it needs once that size has held.</summary>
    public void Check(int frame, ScreenMapping mapping, float canvasWidth, float canvasHeight)
    {
        var size = (mapping.ScreenWidth, mapping.ScreenHeight);
        if (size != _lastSize)
        {
            if (_lastSize.W >= 0)
                _settledSince = frame;
            _lastSize = size;
        }
        // A minimised window has no scale to paint for.
        float scale = mapping.Scale;
        if (scale <= 0 || frame - _settledSince < SpriteDensity.SettleFrames)
            return;
        if (_sprites is null && SpriteDensity.NeedsRepaint(Density, scale))
        {
            float target = SpriteDensity.For(scale);
            _spritesDensity = target;
            _sprites = Task.Run(() => art.PaintAll(target));
        }
        // The window-shaped felt, in units at the sprites' density; none when the canvas fills the window.
        float w = MathF.Max(canvasWidth, MathF.Round(mapping.ScreenWidth / scale)), h = MathF.Max(canvasHeight, MathF.Round(mapping.ScreenHeight / scale));
        var wanted = w <= canvasWidth + 1 && h <= canvasHeight + 1 ? default : (w, h, SpriteDensity.For(scale));
        _feltWanted = wanted;
        if (_felt is null && wanted != _feltShape && wanted != default)
        {
            var (fw, fh, fd) = wanted;
            _felt = Task.Run(() => art.PaintFelt(fw, fh, fd));
            _feltShape = wanted;
        }
    }

    /// <summary>
    /// Uploads what has finished painting (with <paramref name="wait"/>, what is still painting too: fixed-step
    /// runs come out the same every time); true when any sprite texture changed.
    /// </summary>
    public bool Apply(SpriteTextures textures, bool wait)
    {
        if (wait)
            Wait();
        bool changed = false;
        if (_sprites is { IsCompleted: true } sprites)
        {
            Density = _spritesDensity;
            textures.Upload(sprites.GetAwaiter().GetResult(), Density);
            _sprites = null;
            changed = true;
        }
        if (_felt is { IsCompleted: true } felt)
        {
            textures.SetBackdrop(felt.GetAwaiter().GetResult());
            _felt = null;
            changed = true;
        }
        else if (_felt is null && _feltWanted == default && textures.Backdrop is not null)
        {
            // Back to the canvas's own shape: the canvas felt fills it.
            textures.SetBackdrop(null);
            _feltShape = default;
            changed = true;
        }
        if (changed)
            MemoryRelease.Now();
        return changed;
    }

    /// <summary>Waits for paintings still running (the window is closing).</summary>
    public void Wait()
    {
        _sprites?.Wait();
        _felt?.Wait();
    }
}
