using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The felt, the gold-trimmed board behind the gates, and the plates of the top bar and the chip bar.</summary>
public sealed class TableArt : ISpriteFamily
{
    private static readonly SKColor FeltLight = Hex("#1FA57B");
    private static readonly SKColor FeltEmerald = Hex("#128060");
    private static readonly SKColor FeltDeep = Hex("#0B5A4C");
    private static readonly SKColor Navy = Hex("#0B2D52");
    private static readonly SKColor NavyDeep = Hex("#071938");

    public void Register(SpriteCatalogue catalogue)
    {
        var canvas = TableLayout.Canvas;
        catalogue.Add(SpriteIds.Felt, canvas.X, canvas.Y, (c, _) => PaintFelt(c, canvas.X, canvas.Y));
        var board = TableLayout.BoardSize;
        catalogue.Add(SpriteIds.TableBoard, board.X, board.Y, (c, _) => PaintBoard(c, board.X, board.Y));
        var top = TableLayout.TopBarSize;
        catalogue.Add(SpriteIds.TopBarPlate, top.X, top.Y, (c, _) => PaintTopBar(c, top.X, top.Y));
        var bar = TableLayout.ChipBarSize;
        catalogue.Add(SpriteIds.ChipBarPlate, bar.X, bar.Y, (c, _) => PaintChipBar(c, bar.X, bar.Y));
    }

    /// <summary>
    /// The felt for a window of another shape than the canvas (units, the canvas centred in it): the same
    /// light on the table, the cloth running on to the window's edges and the vignette at those edges.
    /// </summary>
    public static SpriteRecipe FeltFor(float width, float height) =>
        new(SpriteIds.Felt, width, height, (c, _) => PaintFelt(c, width, height));

    private static void PaintFelt(SKCanvas c, float w, float h)
    {
        var all = new SKRect(0, 0, w, h);
        var canvas = TableLayout.Canvas;
        // The light falls on the middle of the table; the board centre is a little below the canvas centre.
        // Its spread follows the canvas, so the table looks the same in a window of any shape.
        var centre = new SKPoint(w / 2, h / 2 - TableLayout.BoardCenter.Y);
        using (var felt = Fill(Radial(centre, canvas.Y * 0.64f, [FeltLight, FeltEmerald, FeltDeep, Navy, NavyDeep], [0f, 0.3f, 0.55f, 0.78f, 1f])))
            c.DrawRect(all, felt);

        Grain(c, all, 0.07f, seed: 7);

        // A soft lamp over the table.
        using (var lamp = Fill(Radial(centre, canvas.X * 0.62f, [Alpha(SKColors.White, 0.10f), Alpha(SKColors.White, 0.03f), SKColors.Transparent], [0f, 0.6f, 1f])))
            c.DrawRect(all, lamp);

        // A faint diamond weave in the cloth.
        using (var weave = Stroke(Alpha(SKColors.White, 0.022f), 0.6f))
        {
            for (float d = -h; d < w + h; d += 22)
            {
                c.DrawLine(d, 0, d + h, h, weave);
                c.DrawLine(d, h, d + h, 0, weave);
            }
        }

        // The vignette pulls the eye to the middle. Its clear stops are a clear navy, not a clear white:
        // the stops blend unpremultiplied, and white would light a ring on the way to the dark edge.
        using var vignette = Fill(Radial(centre, MathF.Sqrt(w * w + h * h) * 0.55f,
            [Alpha(NavyDeep, 0), Alpha(NavyDeep, 0), Alpha(NavyDeep, 0.5f), Alpha(Hex("#020814"), 0.9f)], [0f, 0.55f, 0.85f, 1f]));
        c.DrawRect(all, vignette);
    }

    private static void PaintBoard(SKCanvas c, float w, float h)
    {
        const float inset = 6;
        var outer = Rounded(new SKRect(inset, inset, w - inset, h - inset), 40);
        Shadow(c, outer, 4, 6, 0.55f);

        using (var cloth = Fill(Radial(new SKPoint(w / 2, h * 0.45f), h * 0.75f,
                   [Alpha(Hex("#1A9070"), 0.55f), Alpha(Hex("#0F6553"), 0.5f), Alpha(Hex("#0B4743"), 0.55f)], [0f, 0.6f, 1f])))
            c.DrawRoundRect(outer, cloth);

        // A raised rail: dark outside, gold on top, a bright thin edge inside.
        using (var rail = Stroke(Alpha(SKColors.Black, 0.45f), 6))
            c.DrawRoundRect(outer, rail);
        using (var trim = Stroke(GoldShader(outer.Rect), 2.6f))
            c.DrawRoundRect(outer, trim);
        var inner = Rounded(SKRect.Inflate(outer.Rect, -7, -7), 33);
        using (var fine = Stroke(Alpha(Gold, 0.55f), 0.9f))
            c.DrawRoundRect(inner, fine);

        // Two gold rules between the rows of gates, each ending in a small diamond; the middle stays
        // bare, since the cup's plate comes down there and nothing should peek out behind the dice.
        float gapY = h / 2 - (GapCentreY() - TableLayout.BoardCenter.Y);
        using (var rule = Stroke(Horizontal(outer.Rect, [SKColors.Transparent, Alpha(Gold, 0.55f), Alpha(GoldLight, 0.7f), Alpha(Gold, 0.55f), SKColors.Transparent], [0.06f, 0.3f, 0.5f, 0.7f, 0.94f]), 0.9f))
        {
            foreach (var dy in new[] { -2.5f, 2.5f })
            {
                c.DrawLine(w * 0.06f, gapY + dy, w * 0.31f, gapY + dy, rule);
                c.DrawLine(w * 0.69f, gapY + dy, w * 0.94f, gapY + dy, rule);
            }
        }
        using (var endGem = Fill(GoldShader(new SKRect(0, gapY - 5, w, gapY + 5))))
        {
            foreach (var x in new[] { w * 0.31f + 5, w * 0.69f - 5 })
            {
                using var builder = new SKPathBuilder();
                builder.AddPoly([new SKPoint(x, gapY - 5), new SKPoint(x + 7, gapY), new SKPoint(x, gapY + 5), new SKPoint(x - 7, gapY)], true);
                using var path = builder.Detach();
                c.DrawPath(path, endGem);
            }
        }

        // Little gold diamonds halfway along each side.
        using var gem = Fill(GoldShader(outer.Rect));
        foreach (var (x, y) in new[] { (w / 2, inset), (w / 2, h - inset), (inset, h / 2), (w - inset, h / 2) })
        {
            using var builder = new SKPathBuilder();
            builder.AddPoly([new SKPoint(x, y - 5), new SKPoint(x + 5, y), new SKPoint(x, y + 5), new SKPoint(x - 5, y)], true);
            using var path = builder.Detach();
            c.DrawPath(path, gem);
        }
    }

    /// <summary>The scene y halfway between the upper gates and the triple gate.</summary>
    private static float GapCentreY()
    {
        float upperBottom = TableLayout.TableOrigin.Y + TableLayout.SmallCenter.Y - TableLayout.UpperGateSize.Y / 2;
        float tripleTop = TableLayout.TableOrigin.Y + TableLayout.TripleCenter.Y + TableLayout.TripleGateSize.Y / 2;
        return (upperBottom + tripleTop) / 2;
    }

    private static void PaintTopBar(SKCanvas c, float w, float h)
    {
        var r = new SKRect(0, 0, w, h);
        using (var plate = Fill(Vertical(r, [Alpha(NavyDeep, 0.92f), Alpha(Navy, 0.75f), Alpha(Navy, 0.0f)], [0f, 0.7f, 1f])))
            c.DrawRect(r, plate);
        GoldRule(c, w, h * 0.72f);
    }

    private static void PaintChipBar(SKCanvas c, float w, float h)
    {
        var r = new SKRect(0, 0, w, h);
        using (var plate = Fill(Vertical(r, [Alpha(NavyDeep, 0.0f), Alpha(NavyDeep, 0.78f), Alpha(NavyDeep, 0.95f)], [0f, 0.22f, 1f])))
            c.DrawRect(r, plate);
        GoldRule(c, w, h * 0.2f);
        using var sheen = Stroke(Horizontal(r, [SKColors.Transparent, Alpha(SKColors.White, 0.18f), SKColors.Transparent]), 0.8f);
        c.DrawLine(0, h * 0.2f + 2.2f, w, h * 0.2f + 2.2f, sheen);
    }

    /// <summary>A gold line across the plate that fades out at both ends.</summary>
    private static void GoldRule(SKCanvas c, float w, float y)
    {
        var r = new SKRect(0, y - 1, w, y + 1);
        using var rule = Stroke(Horizontal(r, [SKColors.Transparent, Gold, GoldLight, Gold, SKColors.Transparent], [0f, 0.2f, 0.5f, 0.8f, 1f]), 1.4f);
        c.DrawLine(0, y, w, y, rule);
    }
}
