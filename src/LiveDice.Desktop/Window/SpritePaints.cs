using LiveDice.Desktop.Art;
using LiveDice.Desktop.Rendering;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Window;

/// <summary>
/// Paints the window's sprites. Before the first frame: the small ones and the large ones that frame shows.
/// A large sprite first shown later (a dialog's panel, a host screen's backdrop) is painted then, on a
/// worker, and kept. Once a new window size has settled, everything painted so far is painted again for
/// the new scale, and the felt for a window of another shape than the canvas, on workers too. What has
/// finished is taken as <see cref="SpriteChanges"/> between frames.
/// </summary>
public sealed class SpritePaints(WindowArt art, float density)
{
    /// <summary>
    /// Sprites of more than this many square units are large: panels drawn at their painted size, which
    /// do not batch with the chips anyway, so they get textures of their own and are painted when first shown.
    /// </summary>
    public const float LargeArea = 40_000;

    private readonly HashSet<string> _atStart = new(StringComparer.Ordinal);
    private readonly HashSet<string> _onDemand = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OnDemandPaint> _painting = new(StringComparer.Ordinal);
    private readonly List<string> _done = [];
    private Task<SpriteSet>? _repaint;
    private Task<PaintedSprite>? _felt;
    private bool _hasFelt;
    private (float W, float H, float Density) _feltShape;
    private (float W, float H, float Density) _feltWanted;
    private (float W, float H) _lastSize = (-1, -1);
    // The size the window opens with has settled already.
    private int _settledSince = -SpriteDensity.SettleFrames;

    /// <summary>The density of the sprites taken last.</summary>
    public float Density { get; private set; } = density;

    /// <summary>Large sprites painted so far because a frame showed them (repainted at a new scale).</summary>
    public IReadOnlyCollection<string> OnDemand => _onDemand;

    public static bool IsLarge(SpriteRecipe recipe) => recipe.Width * recipe.Height > LargeArea;

    /// <summary>The sprites the window starts with, painted now: the small ones and the large ones among <paramref name="firstFrame"/>.</summary>
    public SpriteSet Start(IEnumerable<string> firstFrame)
    {
        foreach (var id in firstFrame)
            if (art.Find(id) is { } recipe && IsLarge(recipe))
                _atStart.Add(id);
        return PaintSet(Density, []);
    }

    /// <summary>Every small sprite and the large ones of the start onto the shared pages; the large ones given each on its own.</summary>
    private SpriteSet PaintSet(float density, IReadOnlyCollection<string> onDemand)
    {
        var shared = art.Recipes.Where(r => !IsLarge(r) || _atStart.Contains(r.Id)).ToList();
        var own = art.Recipes.Where(r => IsLarge(r) && !_atStart.Contains(r.Id) && onDemand.Contains(r.Id)).ToList();
        var painted = art.Paint([.. shared, .. own], density);
        return new SpriteSet(painted.Take(shared.Count).ToList(), painted.Skip(shared.Count).ToList(), density);
    }

    /// <summary>Starts painting, each on a worker, the sprites a frame asked for that are not painted (nor painting).</summary>
    public void Want(IEnumerable<string> ids)
    {
        foreach (var id in ids)
        {
            if (_painting.ContainsKey(id) || art.Find(id) is not { } recipe)
                continue;
            float d = Density;
            _painting[id] = new OnDemandPaint(Task.Run(() => art.Paint(recipe, d)), d);
        }
    }

    /// <summary>Whether sprites a frame asked for are still painting.</summary>
    public bool Painting => _painting.Count > 0;

    /// <summary>Waits, at most this long, for the sprites a frame asked for; true when they are all painted.</summary>
    public bool WaitForWanted(TimeSpan timeout)
    {
        if (_painting.Count == 0)
            return true;
        var tasks = new Task[_painting.Count];
        int i = 0;
        foreach (var painting in _painting.Values)
            tasks[i++] = painting.Task;
        return Task.WaitAll(tasks, timeout);
    }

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
        if (_repaint is null && SpriteDensity.NeedsRepaint(Density, scale))
        {
            float target = SpriteDensity.For(scale);
            string[] onDemand = [.. _onDemand];
            _repaint = Task.Run(() => PaintSet(target, onDemand));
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
    /// What has finished painting, to upload before the frame (with <paramref name="wait"/>, what is still
    /// painting too: fixed-step runs come out the same every time); null when nothing has.
    /// </summary>
    public SpriteChanges? Take(bool wait)
    {
        if (wait)
            Wait();
        SpriteSet? replace = null;
        if (_repaint is { IsCompleted: true } repaint)
        {
            replace = repaint.GetAwaiter().GetResult();
            Density = replace.Density;
            _repaint = null;
        }
        bool feltChanged = false;
        PaintedSprite? felt = null;
        if (_felt is { IsCompleted: true } painting)
        {
            felt = painting.GetAwaiter().GetResult();
            _felt = null;
            _hasFelt = feltChanged = true;
        }
        else if (_felt is null && _feltWanted == default && _hasFelt)
        {
            // Back to the canvas's own shape: the canvas felt fills it.
            _hasFelt = false;
            _feltShape = default;
            feltChanged = true;
        }
        var changes = replace is null && !feltChanged && !AnyDone() ? null : new SpriteChanges { Replace = replace, FeltChanged = feltChanged, Felt = felt };
        if (changes is not null)
            TakeDone(changes);
        return changes;
    }

    private bool AnyDone()
    {
        foreach (var painting in _painting.Values)
            if (painting.Task.IsCompleted)
                return true;
        return false;
    }

    private void TakeDone(SpriteChanges changes)
    {
        foreach (var (id, painting) in _painting)
            if (painting.Task.IsCompleted)
                _done.Add(id);
        foreach (var id in _done)
        {
            var painting = _painting[id];
            _painting.Remove(id);
            var sprite = painting.Task.GetAwaiter().GetResult();
            // Painted for a scale the window has left: the next frame asks for it again.
            if (painting.Density != Density)
            {
                sprite.Dispose();
                continue;
            }
            changes.Added.Add(sprite);
            _onDemand.Add(id);
        }
        _done.Clear();
    }

    /// <summary>Waits for paintings still running (a fixed-step frame, or the window is closing).</summary>
    public void Wait()
    {
        _repaint?.Wait();
        _felt?.Wait();
        foreach (var painting in _painting.Values)
            painting.Task.Wait();
    }

    /// <summary>A sprite painting on demand and the density it is painted at (a class: this path runs seldom, and its first run must not wait on compiling code for a new value type).</summary>
    private sealed record OnDemandPaint(Task<PaintedSprite> Task, float Density);
}
