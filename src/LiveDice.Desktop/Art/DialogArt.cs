/*
 * Paints the basic dialog sprites: one plate, a gold and a dark button with their pressed faces,
 * and a stack of coins with a warning badge. Register takes the sizes from DialogLayout and gives
 * the catalogue callbacks that lead to PaintPanel, PaintButton or PaintPurse. The first two are
 * internal and depend only on their arguments, so they can paint at another size on a caller's
 * canvas. Only the purse needs the art context, for the font of its exclamation mark. Margins,
 * line widths and coin sizes are fixed numbers, while the plate and the buttons stretch with the
 * size given.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>
/// The dialogs' plate, their gold and dark buttons (each with a pressed face) and the out-of-icoin purse:
/// a short stack of coins with a red badge.
/// </summary>
public sealed class DialogArt : ISpriteFamily
{
    /// <summary>
    /// The pressed ids are derived from the normal ones by SpriteIds.Pressed, and both faces get
    /// the same size, so a swap needs no new layout.
    /// </summary>
    public void Register(SpriteCatalogue catalogue)
    {
        var panel = DialogLayout.PanelSize;
        catalogue.Add(SpriteIds.DialogPanel, panel.X, panel.Y, (c, _) => PaintPanel(c, panel.X, panel.Y, 0.96f));
        var button = DialogLayout.ButtonSize;
        catalogue.Add(SpriteIds.DialogButtonGold, button.X, button.Y, (c, _) => PaintButton(c, button.X, button.Y, gold: true, pressed: false));
        catalogue.Add(SpriteIds.Pressed(SpriteIds.DialogButtonGold), button.X, button.Y, (c, _) => PaintButton(c, button.X, button.Y, gold: true, pressed: true));
        catalogue.Add(SpriteIds.DialogButtonDark, button.X, button.Y, (c, _) => PaintButton(c, button.X, button.Y, gold: false, pressed: false));
        catalogue.Add(SpriteIds.Pressed(SpriteIds.DialogButtonDark), button.X, button.Y, (c, _) => PaintButton(c, button.X, button.Y, gold: false, pressed: true));
        var purse = DialogLayout.PurseSize;
        catalogue.Add(SpriteIds.DialogPurse, purse.X, purse.Y, (c, ctx) => PaintPurse(c, purse.X, purse.Y, ctx));
    }

    private static readonly SKColor Night = Hex("#0B1222");
    private static readonly SKColor Ink = Hex("#05070E");

    /// <summary>
    /// A large dark-glass plate: a fine double gold frame whatever its size, a soft gloss at the top and a
    /// warm glow at the bottom.
    /// </summary>
    internal static void PaintPanel(SKCanvas c, float w, float h, float opacity)
    {
        // The margin leaves room for the shadow, which is drawn outside the plate's edge.
        const float margin = 6f, radius = 18f;
        var rect = new SKRect(margin, margin, w - margin, h - margin);
        var shape = Rounded(rect, radius);
        Shadow(c, shape, 3f, 4f, 0.55f);
        using (var fill = Fill(Vertical(rect, [Alpha(Hex("#1A2640"), opacity), Alpha(Night, opacity), Alpha(Ink, opacity)], [0f, 0.45f, 1f])))
            c.DrawRoundRect(shape, fill);

        c.Save();
        // The gloss and the warm light are painted as plain rectangles, so without this clip they
        // would show beyond the rounded corners.
        c.ClipRoundRect(shape, SKClipOperation.Intersect, true);
        // Three tenths of the plate's height, but at most 60. A plate 100 high inside its margins
        // gets 30; from 200 upwards it stays at 60, so a tall plate keeps a narrow sheen.
        var top = new SKRect(rect.Left, rect.Top, rect.Right, rect.Top + MathF.Min(60f, rect.Height * 0.3f));
        using (var gloss = Fill(Vertical(top, [Alpha(SKColors.White, 0.1f), Alpha(SKColors.White, 0f)])))
            c.DrawRect(top, gloss);
        using (var warm = Fill(Radial(new SKPoint(w / 2, rect.Bottom), w * 0.6f, [Alpha(Gold, 0.12f), SKColors.Transparent])))
            c.DrawRect(rect, warm);
        c.Restore();

        using (var frame = Stroke(GoldShader(rect), 2.6f))
            c.DrawRoundRect(shape, frame);
        var inner = SKRect.Inflate(rect, -5f, -5f);
        using var line = Stroke(Alpha(GoldLight, 0.3f), 0.8f);
        // The line lies 5 inside the frame, so its corner radius is 5 less, 13, and the two curves
        // stay parallel.
        c.DrawRoundRect(Rounded(inner, radius - 5f), line);
    }

    /// <summary>A rounded button: polished gold, or dark glass in a gold rim; pressed, darker and pushed down.</summary>
    internal static void PaintButton(SKCanvas c, float w, float h, bool gold, bool pressed)
    {
        float push = pressed ? 1.2f : 0f;
        // The push is added to top and bottom alike, so the button moves without changing its
        // height of h - 5.5. With h at 40 it spans 2 to 36.5, or 3.2 to 37.7 when pressed.
        var rect = new SKRect(2.5f, 2f + push, w - 2.5f, h - 3.5f + push);
        // Half the height as radius makes the ends full half circles.
        var shape = Rounded(rect, rect.Height / 2);
        // A pressed button loses its shadow here and its gloss below; together with the push and
        // the darker colours that makes it look sunk.
        if (!pressed)
            Shadow(c, shape, 1.8f, 1.8f, 0.5f);

        if (gold)
        {
            var top = pressed ? Hex("#D9AE52") : Hex("#FFE7A0");
            var middle = pressed ? Hex("#B88A35") : Hex("#E8C36A");
            var bottom = pressed ? Hex("#8E6726") : Hex("#B98B37");
            using var fill = Fill(Vertical(rect, [top, middle, bottom], [0f, 0.5f, 1f]));
            c.DrawRoundRect(shape, fill);
            using var edge = Stroke(Hex("#7A5518"), 1.2f);
            c.DrawRoundRect(shape, edge);
        }
        else
        {
            var top = pressed ? Hex("#0E1626") : Hex("#2C3C5C");
            var bottom = pressed ? Hex("#172238") : Hex("#0C1322");
            using var fill = Fill(Vertical(rect, [Alpha(top, 0.97f), Alpha(bottom, 0.97f)]));
            c.DrawRoundRect(shape, fill);
            using var rim = Stroke(GoldShader(rect), 1.6f);
            c.DrawRoundRect(shape, rim);
        }

        if (!pressed)
        {
            // The gloss on the upper half.
            var gloss = new SKRect(rect.Left + 6, rect.Top + 2, rect.Right - 6, rect.MidY);
            using var shine = Fill(Vertical(gloss, [Alpha(SKColors.White, gold ? 0.42f : 0.2f), Alpha(SKColors.White, 0f)]));
            c.DrawRoundRect(Rounded(gloss, gloss.Height / 2), shine);
        }
    }

    private static void PaintPurse(SKCanvas c, float w, float h, ArtContext ctx)
    {
        // Three coins seen from the side, stacked, and one standing in front.
        float cx = w * 0.42f;
        // Coins are painted from the bottom up, 7.5 apart. The body of the next coin covers most
        // of the face just drawn, so the reverse order would show the lower coins in front.
        for (int i = 0; i < 3; i++)
        {
            float y = h * 0.78f - i * 7.5f;
            var body = new SKRect(cx - 20, y - 6, cx + 20, y + 6);
            using (var side = Fill(Vertical(body, [Gold, GoldDark])))
                c.DrawRoundRect(Rounded(body, 6), side);
            // The face is centred on y - 6, the top edge of the body, so the coin looks seen from
            // slightly above.
            using (var top = Fill(Vertical(new SKRect(cx - 20, y - 11, cx + 20, y - 1), [GoldLight, Gold])))
                c.DrawOval(new SKRect(cx - 20, y - 11, cx + 20, y - 1), top);
            using var line = Stroke(Alpha(GoldDark, 0.8f), 0.8f);
            c.DrawOval(new SKRect(cx - 20, y - 11, cx + 20, y - 1), line);
        }

        // The badge comes after the coins and so lies over the stack wherever the two meet. Its
        // radius stays 12 whatever the purse's size; only its centre moves.
        var badge = new SKPoint(w * 0.76f, h * 0.3f);
        using (var shadow = Fill(Alpha(SKColors.Black, 0.45f)))
        {
            shadow.MaskFilter = Blur(1.4f);
            c.DrawCircle(badge.X, badge.Y + 1.4f, 12, shadow);
        }
        using (var red = Fill(Radial(new SKPoint(badge.X - 3, badge.Y - 4), 16, [Hex("#FF8A7A"), Hex("#D8322A"), Hex("#8E1510")], [0f, 0.6f, 1f])))
            c.DrawCircle(badge, 12, red);
        using (var ring = Stroke(Hex("#FFF0BE"), 1.4f))
            c.DrawCircle(badge, 12, ring);
        using var font = new SKFont(ctx.Bold, 17) { Edging = SKFontEdging.Antialias };
        using var ink = Fill(SKColors.White);
        CentredText(c, "!", badge, font, ink);
    }
}
