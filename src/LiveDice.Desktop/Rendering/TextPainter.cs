using System.Numerics;
using System.Runtime.CompilerServices;
using LiveDice.Desktop.Text;
using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Rendering;

/// <summary>Draws plain and styled texts inside their rectangles: alignment, lines, outline, shadow, shrink to fit.</summary>
public sealed class TextPainter(WindowFonts fonts)
{
    private const float LineSpacing = 1.12f;

    // Per label: its text split into codepoint lines, kept until the text changes.
    private readonly ConditionalWeakTable<Label, TextLines> _lines = new();

    /// <summary>Registers the label's characters with the font set; call before the frame is drawn.</summary>
    public void Prepare(Label label)
    {
        var lines = LinesOf(label);
        foreach (var line in lines.Lines)
            foreach (int cp in line)
                if (!fonts.Codepoints.Contains(cp))
                {
                    fonts.Codepoints.AddText(lines.Source);
                    return;
                }
    }

    public void Draw(Label label, Rectangle box, float unitScale, float opacity)
    {
        var lines = LinesOf(label);
        if (lines.Lines.Length == 0 || label.FontSize <= 0)
            return;
        var font = label.Bold ? fonts.Bold : fonts.Regular;
        float px = label.FontSize * unitScale;
        var styled = label as StyledLabel;

        float widest = 0;
        foreach (var line in lines.Lines)
            widest = MathF.Max(widest, font.Measure(line, px));
        if (styled is { AutoShrink: true } && widest > box.Width && widest > 0)
        {
            float shrink = box.Width / widest;
            px *= shrink;
            widest *= shrink;
        }
        // A text taller than its box also shrinks when asked to fit.
        float lineHeight = px * LineSpacing;
        float total = px + lineHeight * (lines.Lines.Length - 1);
        if (styled is { AutoShrink: true } && total > box.Height && total > 0)
        {
            float shrink = box.Height / total;
            px *= shrink;
            lineHeight *= shrink;
            total *= shrink;
        }

        var fill = Premultiplied.Tint(label.Color, opacity);
        Color? outline = styled?.Outline is { } o ? Premultiplied.Tint(o, opacity) : null;
        Color? shadow = styled?.Shadow is { } s ? Premultiplied.Tint(s, opacity) : null;
        float outlinePx = styled is null ? 0 : MathF.Max(0.5f, styled.OutlineWidth * unitScale * px / (label.FontSize * unitScale));
        float shadowPx = MathF.Max(1, px * 0.06f);

        float y = box.Y + (box.Height - total) / 2;
        foreach (var line in lines.Lines)
        {
            float w = font.Measure(line, px);
            float x = label.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X + (box.Width - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow is { } sh)
                font.Draw(line, at + new Vector2(shadowPx * 0.6f, shadowPx), px, sh);
            if (outline is { } ol)
                DrawOutline(font, line, at, px, outlinePx, ol);
            font.Draw(line, at, px, fill);
            y += lineHeight;
        }
    }

    /// <summary>The outline is the text drawn around itself in a ring of offsets.</summary>
    private static void DrawOutline(WindowFont font, int[] line, Vector2 at, float px, float width, Color color)
    {
        int steps = width > 2.2f ? 16 : 8;
        for (int i = 0; i < steps; i++)
        {
            float angle = i * MathF.Tau / steps;
            font.Draw(line, at + new Vector2(MathF.Cos(angle) * width, MathF.Sin(angle) * width), px, color);
        }
    }

    private TextLines LinesOf(Label label)
    {
        string text = label.Text ?? "";
        if (_lines.TryGetValue(label, out var lines) && ReferenceEquals(lines.Source, text))
            return lines;
        lines = TextLines.Of(text);
        _lines.AddOrUpdate(label, lines);
        return lines;
    }
}
