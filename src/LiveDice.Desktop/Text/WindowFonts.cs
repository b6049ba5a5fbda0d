namespace LiveDice.Desktop.Text;

/// <summary>
/// The bold and regular faces in the window, each rasterised at the pixel sizes the texts are drawn at
/// (rounded up to a short ladder of sizes), so that text is drawn close to one texel per pixel and stays
/// sharp. All share one codepoint set; when it grows, every loaded size is loaded again. Sizes are
/// rasterised on workers and taken in between frames.
/// </summary>
public sealed class WindowFonts(SystemFont bold, SystemFont regular) : IDisposable
{
    /// <summary>The pixel sizes fonts are rasterised at; a text is drawn from the smallest one not below its size.</summary>
    public static IReadOnlyList<int> Ladder => Sizes;

    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 43, 48, 54, 60, 68, 76, 86, 96, 110, 128, 150];

    private readonly Dictionary<(bool Bold, int Size), WindowFont> _loaded = [];
    private readonly HashSet<(bool Bold, int Size)> _wanted = [];
    private readonly List<((bool Bold, int Size) Key, Task<WindowFont.Glyphs> Glyphs)> _loading = [];

    public FontCodepoints Codepoints { get; } = new();

    /// <summary>How many font rasterisations were made so far (for tests and the benchmark).</summary>
    public int Loads { get; private set; }

    public int LoadedSizes => _loaded.Count;

    /// <summary>The ladder size a text of this pixel size is drawn from.</summary>
    public static int SizeFor(float pixels)
    {
        // A hair under a step still uses that step: drawing a little smaller stays sharp, larger does not.
        float wanted = pixels * 0.97f;
        // Indexed: this runs for every changed text, and an enumerator over the list would allocate.
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= wanted)
                return Sizes[i];
        return Sizes[^1];
    }

    /// <summary>Notes a size the next frame will draw; <see cref="Refresh"/> loads it before the frame.</summary>
    public void Want(bool boldFace, float pixels) => _wanted.Add((boldFace, SizeFor(pixels)));

    /// <summary>
    /// Brings the fonts up to date before a frame: glyphs rasterised meanwhile are taken (uploaded), and
    /// rasterising starts, on workers, for the sizes asked for and, when the codepoint set has grown, for
    /// every loaded size again. Until a size is in, its texts are drawn from the nearest loaded one, so no
    /// frame waits on a rasteriser (unless <see cref="Synchronous"/>). True when any glyphs were taken.
    /// </summary>
    public bool Refresh()
    {
        foreach (var (key, font) in _loaded)
            if (font.LoadedVersion != Codepoints.Version && !IsLoading(key))
                Start(key);
        foreach (var key in _wanted)
            if (!_loaded.ContainsKey(key) && !IsLoading(key))
                Start(key);
        _wanted.Clear();
        StartOtherFace();

        bool taken = false;
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var (key, task) = _loading[i];
            if (!task.IsCompleted && !Synchronous)
                continue;
            _loading.RemoveAt(i);
            var glyphs = task.GetAwaiter().GetResult();
            if (!_loaded.TryGetValue(key, out var font))
                _loaded[key] = font = NewFont(key);
            font.Adopt(glyphs);
            Loads++;
            taken = true;
        }
        return taken;
    }

    /// <summary>Every load finishes inside <see cref="Refresh"/> (fixed-step runs: screenshots come out the same every time).</summary>
    public bool Synchronous { get; set; }

    /// <summary>
    /// Once one face has a size, the other face gets that size too, on a worker: a text of a face with no
    /// size at all (the first regular text, in a dialog) would otherwise be rasterised on the window's thread.
    /// </summary>
    private void StartOtherFace()
    {
        if (_bothFaces)
            return;
        bool boldHas = false, regularHas = false;
        int size = 0;
        foreach (var (key, _) in _loaded)
            Note(key);
        foreach (var (key, _) in _loading)
            Note(key);
        if (boldHas && regularHas)
            _bothFaces = true;
        else if (boldHas || regularHas)
            Start((!boldHas, size));
        return;

        void Note((bool Bold, int Size) key)
        {
            if (key.Bold)
                boldHas = true;
            else
                regularHas = true;
            size = key.Size;
        }
    }

    private bool _bothFaces;

    private bool IsLoading((bool Bold, int Size) key)
    {
        foreach (var (loading, _) in _loading)
            if (loading == key)
                return true;
        return false;
    }

    private void Start((bool Bold, int Size) key)
    {
        var source = key.Bold ? bold : regular;
        int[] codepoints = Codepoints.ToArray();
        int version = Codepoints.Version;
        bool mipmaps = Mipmapped(key);
        _loading.Add((key, Task.Run(() => WindowFont.Rasterize(source, key.Size, codepoints, version, mipmaps))));
    }

    /// <summary>
    /// The font to draw a text of this pixel size with. A size not yet loaded (a text that shrank this
    /// frame) is taken from the nearest loaded size and asked for the next frame.
    /// </summary>
    public WindowFont Get(bool boldFace, float pixels)
    {
        var key = (boldFace, SizeFor(pixels));
        if (_loaded.TryGetValue(key, out var font))
            return font;
        _wanted.Add(key);
        WindowFont? best = null;
        foreach (var ((b, size), loaded) in _loaded)
            if (b == boldFace && (best is null || Math.Abs(size - key.Item2) < Math.Abs(best.BaseSize - key.Item2)))
                best = loaded;
        return best ?? Load(key);
    }

    // Texts below the smallest size are drawn from it, however small: only it keeps mipmaps.
    private static bool Mipmapped((bool Bold, int Size) key) => key.Size == Sizes[0];

    private WindowFont NewFont((bool Bold, int Size) key) => new(key.Bold ? bold : regular, key.Size, Mipmapped(key));

    private WindowFont Load((bool Bold, int Size) key)
    {
        var font = NewFont(key);
        font.Load(Codepoints);
        Loads++;
        _loaded[key] = font;
        return font;
    }

    public void Dispose()
    {
        // Glyphs still being rasterised are waited for and dropped with the window.
        foreach (var (_, task) in _loading)
            task.Wait();
        _loading.Clear();
        foreach (var font in _loaded.Values)
            font.Dispose();
        _loaded.Clear();
    }
}
