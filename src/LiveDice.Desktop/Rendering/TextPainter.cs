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
/// </summary>
public sealed class TextPainter(WindowFonts fonts) : IDisposable
{
    public const int PageSize = 1024;
    private const int UnusedFramesBeforeRelease = 120;
    private static readonly Color Transparent = new(0, 0, 0, 0);

    private readonly record struct Look(string Text, bool Bold, float Pixels, Rgba Color, Rgba? Outline, float OutlinePixels, Rgba? Shadow, TextAlign Align);

    private sealed class Baked
    {
        public required TextLines Lines;
        public Look Look;
        public TextLayout Layout;
        public TextAtlas.Slot? Slot;
        public int Margin;
        public int MarginY;
        public long LastUsed;
    }

    private readonly Dictionary<Label, Baked> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Label Label, float UnitScale, float Width, float Height)> _pending = [];
    private readonly List<(Baked Baked, WindowFont Font, StyledLabel? Styled, Rgba Color)> _redraw = [];
    private readonly TextAtlas _atlas = new(PageSize, PageSize);
    private readonly List<RenderTexture2D> _pages = [];
    private long _frame;

    /// <summary>Texts drawn into their slots again during the last preparation.</summary>
    public int Redrawn { get; private set; }

    public int Pages => _pages.Count;

    /// <summary>
    /// Before the frame: notes a shown label with the pixels per unit it is drawn at and its box in pixels;
    /// its characters and size reach the fonts.
    /// </summary>
    public void Note(Label label, float unitScale, float boxWidth, float boxHeight)
    {
        var lines = LinesOf(label);
        if (label.FontSize > 0)
            fonts.Want(label.Bold, label.FontSize * unitScale);
        foreach (var line in lines.Lines)
            foreach (int cp in line)
                if (!fonts.Codepoints.Contains(cp))
                {
                    fonts.Codepoints.AddText(lines.Source);
                    goto noted;
                }
        noted:
        _pending.Add((label, unitScale, boxWidth, boxHeight));
    }

    /// <summary>After the labels are noted and before drawing starts: brings every noted text's slot up to date.</summary>
    public void Bake()
    {
        _frame++;
        fonts.Refresh();
        foreach (var (label, unitScale, width, height) in _pending)
            Lay(label, unitScale, width, height);
        _pending.Clear();
        Redrawn = _redraw.Count;
        RenderPending();
        if (_frame % 30 == 0)
            ReleaseUnused();
    }

    /// <summary>Draws a label's text in its box (between BeginDrawing and EndDrawing).</summary>
    public bool Draw(Label label, Rectangle box, float opacity)
    {
        if (!_baked.TryGetValue(label, out var baked) || baked.Slot is not { } slot)
            return false;
        var layout = baked.Layout;
        float x = baked.Look.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - layout.Width,
            _ => box.X + (box.Width - layout.Width) / 2,
        };
        float y = box.Y + (box.Height - layout.Height) / 2;
        int w = ContentWidth(baked), h = ContentHeight(baked);
        // Pages are render targets, stored bottom-up: the source runs upwards from the slot's lower edge.
        var source = new Rectangle(slot.X, PageSize - slot.Y - h, w, -h);
        var target = new Rectangle(MathF.Round(x) - baked.Margin, MathF.Round(y) - baked.MarginY, w, h);
        Raylib.DrawTexturePro(_pages[slot.Page].Texture, source, target, Vector2.Zero, 0, Premultiplied.Tint(Rgba.White, opacity));
        return true;
    }

    private static int ContentWidth(Baked b) => (int)MathF.Ceiling(b.Layout.Width) + 2 * b.Margin;
    private static int ContentHeight(Baked b) => (int)MathF.Ceiling(b.Layout.Height) + 2 * b.MarginY;

    private void Lay(Label label, float unitScale, float boxWidth, float boxHeight)
    {
        var lines = LinesOf(label);
        if (!_baked.TryGetValue(label, out var baked))
        {
            baked = new Baked { Lines = lines };
            _baked[label] = baked;
        }
        baked.Lines = lines;
        baked.LastUsed = _frame;
        if (label.FontSize <= 0 || lines.Lines.All(l => l.Length == 0))
        {
            FreeSlot(baked);
            baked.Look = default;
            return;
        }

        var styled = label as StyledLabel;
        float wanted = label.FontSize * unitScale;
        var layout = TextLayout.Of(lines.Lines, wanted, boxWidth, boxHeight, styled?.AutoShrink == true,
            (line, px) => fonts.Get(label.Bold, px).Measure(line, px));
        // Sizes a quarter pixel apart draw alike; a text that keeps shrinking by hairs is not drawn again.
        float pixels = MathF.Round(layout.Pixels * 4) / 4;
        float outline = styled?.Outline is null ? 0 : MathF.Max(0.5f, MathF.Round(styled.OutlineWidth * pixels / label.FontSize * 4) / 4);
        var look = new Look(lines.Source, label.Bold, pixels, label.Color, styled?.Outline, outline, styled?.Shadow, label.Align);
        // A drawn slot keeps its pixels even when the fonts load again: only a new look draws it again.
        if (baked.Slot is not null && baked.Look == look)
            return;

        var font = fonts.Get(label.Bold, pixels);
        baked.Layout = TextLayout.Of(lines.Lines, pixels, 0, 0, false, (line, px) => font.Measure(line, px));
        baked.Margin = (int)MathF.Ceiling(outline + ShadowOffset(pixels) + 1);
        // Capitals with stacked marks ("Ặ", "Ỗ") reach above the line: room for them above and below.
        baked.MarginY = baked.Margin + (int)MathF.Ceiling(pixels * 0.3f);
        baked.Look = look;
        int w = ContentWidth(baked), h = ContentHeight(baked);
        if (baked.Slot is not { } slot || slot.Width < w || slot.Height < h)
        {
            FreeSlot(baked);
            baked.Slot = _atlas.Allocate(w, h);
        }
        if (baked.Slot is not null)
            _redraw.Add((baked, font, styled, label.Color));
    }

    private static float ShadowOffset(float pixels) => MathF.Max(1, pixels * 0.06f);

    /// <summary>Draws the changed texts into their slots, page by page.</summary>
    private void RenderPending()
    {
        if (_redraw.Count == 0)
            return;
        while (_pages.Count < _atlas.Pages)
        {
            var page = Raylib.LoadRenderTexture(PageSize, PageSize);
            Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(page);
            Raylib.ClearBackground(Transparent);
            Raylib.EndTextureMode();
            _pages.Add(page);
        }
        foreach (var group in _redraw.GroupBy(r => r.Baked.Slot!.Value.Page))
        {
            Raylib.BeginTextureMode(_pages[group.Key]);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.EnableScissorTest();
            foreach (var (baked, font, styled, color) in group)
            {
                var slot = baked.Slot!.Value;
                // Only this slot is cleared and drawn: GL's rows run bottom-up.
                Rlgl.Scissor(slot.X, PageSize - slot.Y - slot.Height, slot.Width, slot.Height);
                Raylib.ClearBackground(Transparent);
                Render(baked, font, styled, color, new Vector2(slot.X, slot.Y));
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableScissorTest();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        _redraw.Clear();
    }

    private static void Render(Baked baked, WindowFont font, StyledLabel? styled, Rgba color, Vector2 origin)
    {
        var layout = baked.Layout;
        float pixels = baked.Look.Pixels;
        float y = origin.Y + baked.MarginY;
        for (int i = 0; i < baked.Lines.Lines.Length; i++)
        {
            var line = baked.Lines.Lines[i];
            float x = origin.X + baked.Margin + baked.Look.Align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => layout.Width - layout.LineWidths[i],
                _ => (layout.Width - layout.LineWidths[i]) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (styled?.Shadow is { } shadow)
            {
                float d = ShadowOffset(pixels);
                font.Draw(line, at + new Vector2(d * 0.6f, d), pixels, Premultiplied.Tint(shadow, 1));
            }
            if (styled?.Outline is { } outline)
                DrawOutline(font, line, at, pixels, baked.Look.OutlinePixels, Premultiplied.Tint(outline, 1));
            font.Draw(line, at, pixels, Premultiplied.Tint(color, 1));
            y += layout.LineHeight;
        }
    }

    /// <summary>The outline is the text drawn around itself in a ring of offsets.</summary>
    private static void DrawOutline(WindowFont font, int[] line, Vector2 at, float px, float width, Color color)
    {
        int steps = width > 2.5f ? 16 : 8;
        for (int i = 0; i < steps; i++)
        {
            float angle = i * MathF.Tau / steps;
            font.Draw(line, at + new Vector2(MathF.Cos(angle) * width, MathF.Sin(angle) * width), px, color);
        }
    }

    private void FreeSlot(Baked baked)
    {
        if (baked.Slot is { } slot)
            _atlas.Free(slot);
        baked.Slot = null;
    }

    private void ReleaseUnused()
    {
        List<Label>? stale = null;
        foreach (var (label, baked) in _baked)
            if (_frame - baked.LastUsed > UnusedFramesBeforeRelease)
                (stale ??= []).Add(label);
        if (stale is null)
            return;
        foreach (var label in stale)
        {
            FreeSlot(_baked[label]);
            _baked.Remove(label);
        }
    }

    private TextLines LinesOf(Label label)
    {
        string text = label.Text ?? "";
        if (_baked.TryGetValue(label, out var baked) && ReferenceEquals(baked.Lines.Source, text))
            return baked.Lines;
        return TextLines.Of(text);
    }

    public void Dispose()
    {
        foreach (var page in _pages)
            Raylib.UnloadRenderTexture(page);
        _pages.Clear();
        _baked.Clear();
    }
}
