using System.Numerics;
using LiveDice.Desktop.Text;
using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Draws plain and styled texts inside their rectangles: alignment, lines, outline, shadow, shrink to fit.
/// Each label's text is drawn once (glyphs, outline and shadow together) into a slot of a shared text page,
/// and that slot is what each frame shows until the text, its size or its colours change. A frame then
/// costs one quad per text, and the texts of a page draw in one batch.
/// A label whose inputs did not change costs a comparison. Changed texts are drawn into their slots
/// in order of change within a budget of pixels per frame, so a burst of changes is spread over a few
/// frames (each keeps showing its previous look until its turn) instead of lengthening one.
/// </summary>
public sealed class TextPainter(WindowFonts fonts) : IDisposable
{
    public const int PageSize = 1024;

    /// <summary>
    /// Pixels (slot area times drawing passes: fill, shadow, each outline step) drawn into text pages per
    /// frame, beyond the first text: well under a millisecond of the software rasteriser on four threads.
    /// </summary>
    public const long PixelBudget = 200_000;

    private const int UnusedFramesBeforeRelease = 120;

    /// <summary>
    /// A page's texture holds only the rows its slots reach, in steps of this many: it grows when a text needs
    /// more, and gives rows back (all of them, once it holds nothing) after it has needed fewer for a while.
    /// </summary>
    private const int PageStep = 256;

    private const int FramesBeforePageShrinks = 600;
    private static readonly Color Transparent = new(0, 0, 0, 0);
    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    /// <summary>What a slot's pixels show; the font is the size drawn from and its glyph set (a text drawn from a stand-in size is drawn again when its own size is in).</summary>
    private readonly record struct Look(string Text, bool Bold, float Pixels, Rgba Color, Rgba? Outline, float OutlinePixels, Rgba? Shadow, TextAlign Align, int FontSize, int FontVersion);

    /// <summary>What a label's slot depends on; while it stays the same nothing is laid out again.</summary>
    private readonly record struct Input(string Text, float UnitScale, float BoxWidth, float BoxHeight, float FontSize, bool Bold,
        Rgba Color, Rgba? Outline, float OutlineWidth, Rgba? Shadow, bool AutoShrink, TextAlign Align, int FontLoads);

    /// <summary>A drawn slot and where its text sits in it.</summary>
    private struct Shown
    {
        public TextAtlas.Slot? Slot;
        public float Width;
        public float Height;
        public int ContentWidth;
        public int ContentHeight;
        public int Margin;
        public int MarginTop;
        public int MarginBottom;
        public TextAlign Align;
    }

    private sealed class Baked
    {
        public readonly TextLines Lines = new();
        public readonly TextLayout Layout = new();
        public Input Input;
        public bool HasInput;
        public Look Look;
        public Shown Current;
        public Shown Next;
        public bool Queued;
        public bool Released;
        public long LastUsed;
        public WindowFont? Font;
        public StyledLabel? Styled;
        public Rgba Color;
    }

    private readonly struct FontMeasure(WindowFonts fonts, bool bold) : ILineMeasure
    {
        public float Measure(ReadOnlySpan<int> line, float pixels) => fonts.Get(bold, pixels).Measure(line, pixels);
    }

    private readonly struct OneFont(WindowFont font) : ILineMeasure
    {
        public float Measure(ReadOnlySpan<int> line, float pixels) => font.Measure(line, pixels);
    }

    private readonly Dictionary<Label, Baked> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Label Label, Baked Baked)> _pending = [];
    private readonly Queue<Baked> _queue = new();
    private readonly List<Baked> _drawing = [];
    // Sized for a full room's texts, so that a burst of releases does not grow them in a steady frame.
    private readonly List<Label> _stale = new(512);
    // Released entries come back for labels seen later (rows of a list scrolling in): no allocation then.
    private readonly Stack<Baked> _spare = new(512);
    private readonly TextAtlas _atlas = new(PageSize, PageSize);
    // A released page stays in the list as an empty texture (id 0), its slots' numbering unchanged.
    private readonly List<RenderTexture2D> _pages = [];
    private readonly List<long> _smallerSince = [];
    private long _frame;

    /// <summary>Texts drawn into their slots during the last preparation.</summary>
    public int Redrawn { get; private set; }

    /// <summary>Texts whose new look waits for a later frame.</summary>
    public int Waiting => _queue.Count;

    /// <summary>Text pages holding a texture now.</summary>
    public int Pages
    {
        get
        {
            int count = 0;
            foreach (var page in _pages)
                if (page.Id != 0)
                    count++;
            return count;
        }
    }

    /// <summary>
    /// Before the frame: notes a shown label with the pixels per unit it is drawn at and its box in pixels;
    /// its characters and size reach the fonts.
    /// </summary>
    public void Note(Label label, float unitScale, float boxWidth, float boxHeight)
    {
        if (!_baked.TryGetValue(label, out var baked))
        {
            baked = _spare.TryPop(out var spare) ? spare : new Baked();
            baked.Released = false;
            baked.HasInput = false;
            baked.Look = default;
            _baked[label] = baked;
        }
        baked.LastUsed = _frame + 1;
        var styled = label as StyledLabel;
        var input = new Input(label.Text ?? "", unitScale, boxWidth, boxHeight, label.FontSize, label.Bold, label.Color,
            styled?.Outline, styled?.OutlineWidth ?? 0, styled?.Shadow, styled?.AutoShrink == true, label.Align, fonts.Loads);
        if (baked.HasInput && baked.Input == input)
            return;

        if (!baked.HasInput || !ReferenceEquals(baked.Input.Text, input.Text))
        {
            baked.Lines.Set(input.Text);
            for (int l = 0; l < baked.Lines.LineCount; l++)
                foreach (int cp in baked.Lines.Line(l))
                    if (!fonts.Codepoints.Contains(cp))
                    {
                        fonts.Codepoints.AddText(input.Text);
                        goto noted;
                    }
        }
        noted:
        if (label.FontSize > 0)
            fonts.Want(label.Bold, label.FontSize * unitScale);
        baked.Input = input;
        baked.HasInput = true;
        _pending.Add((label, baked));
    }

    /// <summary>After the labels are noted and before drawing starts: lays out the changed texts and draws the next of them into their slots.</summary>
    public void Bake()
    {
        _frame++;
        // Glyphs taken count in every label's input (FontLoads): each is laid out again when next noted.
        fonts.Refresh();
        foreach (var (label, baked) in _pending)
            Lay(label, baked);
        _pending.Clear();
        RenderPending();
        if (_frame % 30 == 0)
            ReleaseUnused();
    }

    /// <summary>The quad that shows a label's text in its box, or false while it has none.</summary>
    public bool TryQuad(Label label, Rectangle box, float opacity, out Quad quad)
    {
        quad = default;
        if (!_baked.TryGetValue(label, out var baked) || baked.Current.Slot is not { } slot)
            return false;
        ref var shown = ref baked.Current;
        float x = shown.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - shown.Width,
            _ => box.X + (box.Width - shown.Width) / 2,
        };
        float y = box.Y + (box.Height - shown.Height) / 2;
        int w = shown.ContentWidth, h = shown.ContentHeight;
        // Pages are render targets, stored bottom-up: the source runs upwards from the slot's lower edge.
        var page = _pages[slot.Page].Texture;
        var source = new Rectangle(slot.X, page.Height - slot.Y - h, w, -h);
        var target = new Rectangle(MathF.Round(x) - shown.Margin, MathF.Round(y) - shown.MarginTop, w, h);
        quad = new Quad(page, source, target, Premultiplied.Tint(Rgba.White, opacity));
        return true;
    }

    private void Lay(Label label, Baked baked)
    {
        var input = baked.Input;
        if (input.FontSize <= 0 || baked.Lines.IsBlank)
        {
            // Nothing to show: the slot goes at once, and a redraw waiting for it is dropped.
            FreeSlots(baked);
            baked.Look = default;
            return;
        }

        var styled = label as StyledLabel;
        float wanted = input.FontSize * input.UnitScale;
        var layout = baked.Layout;
        layout.Lay(baked.Lines, wanted, input.BoxWidth, input.BoxHeight, input.AutoShrink, new FontMeasure(fonts, input.Bold));
        // Sizes a quarter pixel apart draw alike; a text that keeps shrinking by hairs is not drawn again.
        float pixels = MathF.Round(layout.Pixels * 4) / 4;
        float outline = input.Outline is null ? 0 : MathF.Max(0.5f, MathF.Round(input.OutlineWidth * pixels / input.FontSize * 4) / 4);
        var font = fonts.Get(input.Bold, pixels);
        var look = new Look(input.Text, input.Bold, pixels, input.Color, input.Outline, outline, input.Shadow, input.Align, font.BaseSize, font.LoadedVersion);
        // Only a new look draws a slot again.
        if ((baked.Current.Slot is not null || baked.Queued) && baked.Look == look)
            return;

        layout.Lay(baked.Lines, pixels, 0, 0, false, new OneFont(font));
        ref var next = ref baked.Next;
        next.Width = layout.Width;
        next.Height = layout.Height;
        next.Align = input.Align;
        next.Margin = (int)MathF.Ceiling(outline + ShadowOffset(pixels) + 1);
        // Room for what this text's own glyphs reach beyond its lines (marks stacked on capitals), no more.
        var (above, below) = font.Overhang(baked.Lines, pixels);
        next.MarginTop = next.Margin + (int)MathF.Ceiling(above);
        next.MarginBottom = next.Margin + (int)MathF.Ceiling(below);
        next.ContentWidth = (int)MathF.Ceiling(layout.Width) + 2 * next.Margin;
        next.ContentHeight = (int)MathF.Ceiling(layout.Height) + next.MarginTop + next.MarginBottom;
        baked.Look = look;
        baked.Font = font;
        baked.Styled = styled;
        baked.Color = input.Color;

        int w = next.ContentWidth, h = next.ContentHeight;
        if (next.Slot is not { } slot || slot.Width < w || slot.Height < h)
        {
            // The shown slot stays until the new look is drawn: it is reused only when big enough and nothing waits on it.
            if (next.Slot is { } old && !SameSlot(old, baked.Current.Slot))
                _atlas.Free(old);
            next.Slot = baked.Current.Slot is { } current && current.Width >= w && current.Height >= h ? current : _atlas.Allocate(w, h);
        }
        if (next.Slot is not null && !baked.Queued)
        {
            baked.Queued = true;
            _queue.Enqueue(baked);
        }
    }

    private static bool SameSlot(TextAtlas.Slot a, TextAtlas.Slot? b) => b is { } s && s == a;

    private static float ShadowOffset(float pixels) => MathF.Max(1, pixels * 0.06f);

    private static long Cost(Baked baked)
    {
        int passes = 1 + (baked.Styled?.Shadow is null ? 0 : 1) + (baked.Look.Outline is null ? 0 : baked.Look.OutlinePixels > 2.5f ? 16 : 8);
        return (long)baked.Next.ContentWidth * baked.Next.ContentHeight * passes;
    }

    /// <summary>Draws the next changed texts into their slots, page by page, within the frame's budget.</summary>
    private void RenderPending()
    {
        Redrawn = 0;
        long spent = 0;
        while (_queue.Count > 0 && (_drawing.Count == 0 || spent < PixelBudget))
        {
            var baked = _queue.Dequeue();
            baked.Queued = false;
            if (baked.Released)
            {
                _spare.Push(baked);
                continue;
            }
            if (baked.Next.Slot is null || baked.Font is null)
                continue;
            spent += Cost(baked);
            _drawing.Add(baked);
        }
        if (_drawing.Count == 0)
            return;
        while (_pages.Count < _atlas.Pages)
        {
            _pages.Add(default);
            _smallerSince.Add(-1);
        }
        for (int page = 0; page < _pages.Count; page++)
        {
            if (!AnyOn(page))
                continue;
            int rows = RowsFor(page);
            if (_pages[page].Texture.Height < rows)
                Resize(page, rows);
            Raylib.BeginTextureMode(_pages[page]);
            // First every slot of this page is cleared, all in one batch: a transparent rectangle that
            // replaces what was there (no scissor per slot, which would end the batch each time).
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
            foreach (var baked in _drawing)
            {
                var slot = baked.Next.Slot!.Value;
                if (slot.Page == page)
                    Raylib.DrawRectangleRec(new Rectangle(slot.X, slot.Y, slot.Width, slot.Height), Transparent);
            }
            Raylib.EndBlendMode();
            // Then the texts, batched by font: each stays inside its slot (its margins hold the outline,
            // the shadow and the stacked marks).
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var baked in _drawing)
            {
                var slot = baked.Next.Slot!.Value;
                if (slot.Page == page)
                    Render(baked, new Vector2(slot.X, slot.Y));
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        foreach (var baked in _drawing)
        {
            if (baked.Current.Slot is { } old && !SameSlot(old, baked.Next.Slot))
                _atlas.Free(old);
            baked.Current = baked.Next;
        }
        Redrawn = _drawing.Count;
        _drawing.Clear();
    }

    private int RowsFor(int page) => Math.Min(PageSize, (_atlas.RowsUsed(page) + PageStep - 1) / PageStep * PageStep);

    /// <summary>Gives a page a texture of this many rows (none: no texture), keeping what its first rows show.</summary>
    private void Resize(int page, int rows)
    {
        var old = _pages[page];
        var resized = rows > 0 ? NewPage(rows) : default;
        if (old.Id != 0 && rows > 0)
        {
            // Drawn as a slot is shown (upright, a texel to a pixel) into a cleared page: an exact copy.
            int kept = Math.Min(rows, old.Texture.Height);
            Raylib.BeginTextureMode(resized);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(old.Texture, new Rectangle(0, old.Texture.Height - kept, PageSize, -kept),
                new Rectangle(0, 0, PageSize, kept), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        if (old.Id != 0)
            Raylib.UnloadRenderTexture(old);
        _pages[page] = resized;
    }

    private static RenderTexture2D NewPage(int rows)
    {
        var page = LoadPage(rows);
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(page);
        Raylib.ClearBackground(Transparent);
        Raylib.EndTextureMode();
        return page;
    }

    /// <summary>A page to draw texts into: a colour texture only (a render texture's depth buffer would hold 4 MB for nothing).</summary>
    private static unsafe RenderTexture2D LoadPage(int rows)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        uint texture = Rlgl.LoadTexture(null, PageSize, rows, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete || texture == 0)
            throw new InvalidOperationException("the window could not make a page for its texts");
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = PageSize, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private bool AnyOn(int page)
    {
        foreach (var baked in _drawing)
            if (baked.Next.Slot!.Value.Page == page)
                return true;
        return false;
    }

    private static void Render(Baked baked, Vector2 origin)
    {
        var layout = baked.Layout;
        var font = baked.Font!;
        var styled = baked.Styled;
        float pixels = baked.Look.Pixels;
        float y = origin.Y + baked.Next.MarginTop;
        var widths = layout.LineWidths;
        for (int i = 0; i < baked.Lines.LineCount; i++)
        {
            var line = baked.Lines.Line(i);
            float x = origin.X + baked.Next.Margin + baked.Look.Align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => layout.Width - widths[i],
                _ => (layout.Width - widths[i]) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (styled?.Shadow is { } shadow)
            {
                float d = ShadowOffset(pixels);
                font.Draw(line, at + new Vector2(d * 0.6f, d), pixels, Premultiplied.Tint(shadow, 1));
            }
            if (baked.Look.Outline is { } outline)
                DrawOutline(font, line, at, pixels, baked.Look.OutlinePixels, Premultiplied.Tint(outline, 1));
            font.Draw(line, at, pixels, Premultiplied.Tint(baked.Color, 1));
            y += layout.LineHeight;
        }
    }

    /// <summary>The outline is the text drawn around itself in a ring of offsets.</summary>
    private static void DrawOutline(WindowFont font, ReadOnlySpan<int> line, Vector2 at, float px, float width, Color color)
    {
        int steps = width > 2.5f ? 16 : 8;
        for (int i = 0; i < steps; i++)
        {
            float angle = i * MathF.Tau / steps;
            font.Draw(line, at + new Vector2(MathF.Cos(angle) * width, MathF.Sin(angle) * width), px, color);
        }
    }

    private void FreeSlots(Baked baked)
    {
        if (baked.Next.Slot is { } next && !SameSlot(next, baked.Current.Slot))
            _atlas.Free(next);
        if (baked.Current.Slot is { } current)
            _atlas.Free(current);
        baked.Current = default;
        baked.Next = default;
    }

    private void ReleaseUnused()
    {
        foreach (var (label, baked) in _baked)
            if (_frame - baked.LastUsed > UnusedFramesBeforeRelease)
                _stale.Add(label);
        foreach (var label in _stale)
        {
            var baked = _baked[label];
            FreeSlots(baked);
            _baked.Remove(label);
            // One still waiting in the queue is dropped there and handed out again only after.
            baked.Released = true;
            if (!baked.Queued)
                _spare.Push(baked);
        }
        _stale.Clear();
        ShrinkPages();
    }

    /// <summary>Pages that need fewer rows than they hold (a dialog closed, a list scrolled away) give them back after a while.</summary>
    private void ShrinkPages()
    {
        for (int page = 0; page < _pages.Count; page++)
        {
            int rows = RowsFor(page);
            if (rows >= _pages[page].Texture.Height)
            {
                _smallerSince[page] = -1;
                continue;
            }
            if (_smallerSince[page] < 0)
            {
                _smallerSince[page] = _frame;
            }
            else if (_frame - _smallerSince[page] >= FramesBeforePageShrinks)
            {
                Resize(page, rows);
                _smallerSince[page] = -1;
            }
        }
    }

    public void Dispose()
    {
        foreach (var page in _pages)
            if (page.Id != 0)
                Raylib.UnloadRenderTexture(page);
        _pages.Clear();
        _smallerSince.Clear();
        _baked.Clear();
        _spare.Clear();
    }
}
