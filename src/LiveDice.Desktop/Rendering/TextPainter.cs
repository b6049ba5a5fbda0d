using System.Numerics;
using LiveDice.Desktop.Text;
using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>
/// Draws plain and styled texts inside their rectangles: alignment, lines, outline, shadow, shrink to fit.
/// Each label's text is drawn once into a texture of its own (glyphs, outline and shadow together) and
/// that texture is what each frame shows, until the text, its size or its colours change: a frame then
/// costs one quad per text instead of one per glyph and outline step.
/// </summary>
public sealed class TextPainter(WindowFonts fonts) : IDisposable
{
    private const int UnusedFramesBeforeRelease = 120;
    private static readonly Color Transparent = new(0, 0, 0, 0);

    private readonly record struct Look(string Text, bool Bold, float Pixels, Rgba Color, Rgba? Outline, float OutlinePixels, Rgba? Shadow, TextAlign Align);

    private sealed class Baked
    {
        public required TextLines Lines;
        public Look Look;
        public TextLayout Layout;
        public RenderTexture2D Target;
        public bool HasTarget;
        public int Margin;
        public long LastUsed;
    }

    private readonly Dictionary<Label, Baked> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Label Label, float UnitScale, float Width, float Height)> _pending = [];
    private long _frame;

    /// <summary>Texts drawn into their textures again during the last preparation.</summary>
    public int Redrawn { get; private set; }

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

    /// <summary>After the labels are noted and before drawing starts: brings every noted text's texture up to date.</summary>
    public void Bake()
    {
        _frame++;
        Redrawn = 0;
        fonts.Refresh();
        foreach (var (label, unitScale, width, height) in _pending)
            BakeOne(label, unitScale, width, height);
        _pending.Clear();
        if (_frame % 30 == 0)
            ReleaseUnused();
    }

    /// <summary>Draws a label's texture in its box (between BeginDrawing and EndDrawing).</summary>
    public bool Draw(Label label, Rectangle box, float opacity)
    {
        if (!_baked.TryGetValue(label, out var baked) || !baked.HasTarget)
            return false;
        var layout = baked.Layout;
        float x = baked.Look.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - layout.Width,
            _ => box.X + (box.Width - layout.Width) / 2,
        };
        float y = box.Y + (box.Height - layout.Height) / 2;
        var texture = baked.Target.Texture;
        int w = (int)MathF.Ceiling(layout.Width) + 2 * baked.Margin;
        int h = (int)MathF.Ceiling(layout.Height) + 2 * baked.Margin;
        // Render targets are stored bottom-up: the source runs upwards.
        var source = new Rectangle(0, texture.Height - h, w, -h);
        var target = new Rectangle(MathF.Round(x) - baked.Margin, MathF.Round(y) - baked.Margin, w, h);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, Premultiplied.Tint(Rgba.White, opacity));
        return true;
    }

    private void BakeOne(Label label, float unitScale, float boxWidth, float boxHeight)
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
            Release(baked);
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
        if (baked.HasTarget && baked.Look == look)
            return;

        var font = fonts.Get(label.Bold, pixels);
        layout = TextLayout.Of(lines.Lines, pixels, 0, 0, false, (line, px) => font.Measure(line, px));
        int margin = (int)MathF.Ceiling(outline + ShadowOffset(pixels) + 1);
        int w = (int)MathF.Ceiling(layout.Width) + 2 * margin;
        int h = (int)MathF.Ceiling(layout.Height) + 2 * margin;
        EnsureTarget(baked, w, h);
        baked.Look = look;
        baked.Layout = layout;
        baked.Margin = margin;
        Render(baked, font, label, styled);
        Redrawn++;
    }

    private static float ShadowOffset(float pixels) => MathF.Max(1, pixels * 0.06f);

    private static void Render(Baked baked, WindowFont font, Label label, StyledLabel? styled)
    {
        var layout = baked.Layout;
        float pixels = baked.Look.Pixels;
        Raylib.BeginTextureMode(baked.Target);
        Raylib.ClearBackground(Transparent);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        float y = baked.Margin;
        for (int i = 0; i < baked.Lines.Lines.Length; i++)
        {
            var line = baked.Lines.Lines[i];
            float x = baked.Margin + label.Align switch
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
            font.Draw(line, at, pixels, Premultiplied.Tint(label.Color, 1));
            y += layout.LineHeight;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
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

    /// <summary>A target at least this big; it grows in steps so that a changing text rarely needs a new one.</summary>
    private static void EnsureTarget(Baked baked, int w, int h)
    {
        if (baked.HasTarget && baked.Target.Texture.Width >= w && baked.Target.Texture.Height >= h)
            return;
        Release(baked);
        int tw = (w + 63) / 64 * 64, th = (h + 15) / 16 * 16;
        baked.Target = Raylib.LoadRenderTexture(tw, th);
        Raylib.SetTextureFilter(baked.Target.Texture, TextureFilter.Bilinear);
        baked.HasTarget = true;
    }

    private static void Release(Baked baked)
    {
        if (!baked.HasTarget)
            return;
        Raylib.UnloadRenderTexture(baked.Target);
        baked.HasTarget = false;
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
            Release(_baked[label]);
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
        foreach (var baked in _baked.Values)
            Release(baked);
        _baked.Clear();
    }
}
