using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The three betting gates: glassy panels tinted with the gate's colour in a gold frame, their highlights and stake pills.</summary>
public sealed class GateArt : ISpriteFamily
{
    private const float Radius = 18;

    public void Register(SpriteCatalogue catalogue)
    {
        var upper = TableLayout.UpperGateSize;
        var triple = TableLayout.TripleGateSize;
        float m = TableLayout.HighlightMargin;
        float upperTitle = 0.5f - TableLayout.UpperTitleY / upper.Y;
        float tripleTitle = 0.5f - TableLayout.TripleTitleY / triple.Y;

        catalogue.Add(SpriteIds.GateSmall, upper.X, upper.Y, (c, _) => PaintPanel(c, upper.X, upper.Y, Hex(SceneColors.Small), upperTitle));
        catalogue.Add(SpriteIds.GateBig, upper.X, upper.Y, (c, _) => PaintPanel(c, upper.X, upper.Y, Hex(SceneColors.Big), upperTitle));
        catalogue.Add(SpriteIds.GateTriple, triple.X, triple.Y, (c, _) =>
        {
            PaintPanel(c, triple.X, triple.Y, Hex(SceneColors.Triple), tripleTitle);
            // Three of a kind, at both ends of the gate's name.
            float y = triple.Y * tripleTitle;
            for (int i = 0; i < 3; i++)
            {
                PaintDie(c, new SKPoint(30 + i * 17, y), 13, 1);
                PaintDie(c, new SKPoint(triple.X - 30 - i * 17, y), 13, 6);
            }
        });

        catalogue.Add(SpriteIds.GateHighlightSmall, upper.X + 2 * m, upper.Y + 2 * m, (c, _) => PaintHighlight(c, upper.X + 2 * m, upper.Y + 2 * m, Hex(SceneColors.Small)));
        catalogue.Add(SpriteIds.GateHighlightBig, upper.X + 2 * m, upper.Y + 2 * m, (c, _) => PaintHighlight(c, upper.X + 2 * m, upper.Y + 2 * m, Hex(SceneColors.Big)));
        catalogue.Add(SpriteIds.GateHighlightTriple, triple.X + 2 * m, triple.Y + 2 * m, (c, _) => PaintHighlight(c, triple.X + 2 * m, triple.Y + 2 * m, Hex(SceneColors.Triple)));

        var pill = TableLayout.UpperPillSize;
        catalogue.Add(SpriteIds.StakePill, pill.X, pill.Y, (c, _) => PaintPill(c, pill.X, pill.Y));
        var wide = TableLayout.TriplePillSize;
        catalogue.Add(SpriteIds.StakePillWide, wide.X, wide.Y, (c, _) => PaintPill(c, wide.X, wide.Y));
    }

    /// <param name="titleAt">Where the gate's name sits, as a fraction of the height from the top: its glow goes there.</param>
    private static void PaintPanel(SKCanvas c, float w, float h, SKColor tint, float titleAt)
    {
        const float inset = 3;
        var rect = new SKRect(inset, inset, w - inset, h - inset);
        var shape = Rounded(rect, Radius);

        // Glass: the tint runs from light at the top to deep at the bottom and lets the felt show through.
        using (var glass = Fill(Vertical(rect, [Alpha(Lighten(tint, 0.18f), 0.70f), Alpha(tint, 0.58f), Alpha(Darken(tint, 0.55f), 0.78f)], [0f, 0.45f, 1f])))
            c.DrawRoundRect(shape, glass);

        c.Save();
        c.ClipRoundRect(shape, SKClipOperation.Intersect, true);

        // The glow of the gate's colour behind its name.
        var glowAt = new SKPoint(w / 2, h * titleAt);
        using (var glow = Fill(Radial(glowAt, MathF.Min(w, h * 1.6f) * 0.55f,
                   [Alpha(Lighten(tint, 0.55f), 0.75f), Alpha(Lighten(tint, 0.25f), 0.30f), SKColors.Transparent], [0f, 0.45f, 1f])))
            c.DrawRect(rect, glow);

        // An inner shadow along the edge gives the panel depth.
        using (var edge = Stroke(Alpha(Darken(tint, 0.7f), 0.65f), 7))
        {
            edge.MaskFilter = Blur(4);
            c.DrawRoundRect(shape, edge);
        }

        // The gloss: a bright sweep over the upper part, curved at its lower edge.
        using (var gloss = Fill(Vertical(new SKRect(0, 0, w, h * 0.5f), [Alpha(SKColors.White, 0.30f), Alpha(SKColors.White, 0.04f)])))
            c.DrawOval(new SKRect(-w * 0.25f, -h * 0.62f, w * 1.25f, h * 0.42f), gloss);
        c.Restore();

        // The gold frame with a light line just inside it.
        using (var frame = Stroke(GoldShader(rect), 2.6f))
            c.DrawRoundRect(shape, frame);
        using (var light = Stroke(Alpha(SKColors.White, 0.32f), 0.8f))
            c.DrawRoundRect(Rounded(SKRect.Inflate(rect, -3, -3), Radius - 3), light);
    }

    /// <summary>A small ivory die showing one face (1 or 6), its one pip red.</summary>
    private static void PaintDie(SKCanvas c, SKPoint centre, float size, int face)
    {
        var rect = SKRect.Create(centre.X - size / 2, centre.Y - size / 2, size, size);
        var shape = Rounded(rect, size * 0.22f);
        Shadow(c, shape, 1.2f, 1.2f, 0.45f);
        using (var ivory = Fill(Vertical(rect, [Hex("#FFFDF4"), Hex("#EDE3C8")])))
            c.DrawRoundRect(shape, ivory);
        using (var rim = Stroke(Alpha(Hex("#8A7340"), 0.6f), 0.5f))
            c.DrawRoundRect(shape, rim);
        float p = size * 0.27f;
        if (face == 1)
        {
            using var red = Fill(Hex("#D0212D"));
            c.DrawCircle(centre, size * 0.16f, red);
            return;
        }
        using var dark = Fill(Hex("#2A2A33"));
        foreach (float dy in new[] { -p, 0, p })
        {
            c.DrawCircle(centre.X - p, centre.Y + dy, size * 0.095f, dark);
            c.DrawCircle(centre.X + p, centre.Y + dy, size * 0.095f, dark);
        }
    }

    private static void PaintHighlight(SKCanvas c, float w, float h, SKColor tint)
    {
        float m = TableLayout.HighlightMargin;
        var rect = new SKRect(m, m, w - m, h - m);
        var shape = Rounded(rect, Radius);
        var bright = Lighten(tint, 0.55f);

        using (var halo = Stroke(Alpha(bright, 0.95f), 9))
        {
            halo.MaskFilter = Blur(5.5f);
            c.DrawRoundRect(shape, halo);
        }
        using (var wash = Fill(Alpha(bright, 0.16f)))
            c.DrawRoundRect(shape, wash);
        using (var line = Stroke(Vertical(rect, [SKColors.White, GoldLight, SKColors.White]), 2.4f))
            c.DrawRoundRect(shape, line);
    }

    private static void PaintPill(SKCanvas c, float w, float h)
    {
        var rect = new SKRect(0.8f, 0.8f, w - 0.8f, h - 0.8f);
        var shape = Rounded(rect, rect.Height / 2);
        using (var fill = Fill(Vertical(rect, [Alpha(Hex("#0A0F1E"), 0.62f), Alpha(Hex("#000000"), 0.72f)])))
            c.DrawRoundRect(shape, fill);
        using (var rim = Stroke(Alpha(Gold, 0.75f), 1.0f))
            c.DrawRoundRect(shape, rim);
        using var sheen = Stroke(Horizontal(rect, [SKColors.Transparent, Alpha(SKColors.White, 0.25f), SKColors.Transparent]), 0.7f);
        c.DrawLine(rect.Left + h * 0.5f, rect.Top + 1.6f, rect.Right - h * 0.5f, rect.Top + 1.6f, sheen);
    }
}
