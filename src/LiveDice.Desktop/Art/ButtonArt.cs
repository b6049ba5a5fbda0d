/*
 * Paints the four round corner buttons and registers each as a normal and a pressed sprite.
 * Register passes Add an id and a glyph painter; Add wraps that painter in two callbacks and hands
 * them to the catalogue, so nothing is drawn until a callback runs. A callback lays down the plate
 * first and the glyph over it. The painters share no changing state: they agree only on a 36 by 36
 * space centred on (18, 18), so a new glyph has to be drawn in those coordinates.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>
/// The corner buttons: round dark-glass plates with a gold rim and a gold glyph (back arrow, gear, question
/// mark, clock with a return arrow); the pressed face is the same plate, darker and pushed in.
/// </summary>
public sealed class ButtonArt : ISpriteFamily
{
    /// <summary>
    /// Changing this moves Centre, but not the literal points of the back arrow, the question mark
    /// or the clock, nor the plate's radii.
    /// </summary>
    private const float Size = 36;
    private static readonly SKPoint Centre = new(Size / 2, Size / 2);

    public void Register(SpriteCatalogue catalogue)
    {
        Add(catalogue, SpriteIds.ButtonBack, PaintBack);
        Add(catalogue, SpriteIds.ButtonSetting, PaintGear);
        Add(catalogue, SpriteIds.ButtonGuide, PaintGuide);
        Add(catalogue, SpriteIds.ButtonHistory, PaintHistory);
    }

    private static void Add(SpriteCatalogue catalogue, string id, Action<SKCanvas, ArtContext> glyph)
    {
        catalogue.Add(id, Size, Size, (c, ctx) => { Plate(c, pressed: false); glyph(c, ctx); });
        catalogue.Add(SpriteIds.Pressed(id), Size, Size, (c, ctx) =>
        {
            Plate(c, pressed: true);
            // Pushed in: the glyph a little smaller.
            c.Save();
            // Skia applies the latest transform to a point first, so these calls bring the centre
            // to the origin, shrink, then move back 0.6 lower. The back arrow's tip at (13, 18)
            // lands on (13.4, 18.6).
            c.Translate(Centre.X, Centre.Y + 0.6f);
            c.Scale(0.92f);
            c.Translate(-Centre.X, -Centre.Y);
            glyph(c, ctx);
            c.Restore();
        });
    }

    private static void Plate(SKCanvas c, bool pressed)
    {
        using (var shadow = Fill(Alpha(SKColors.Black, 0.5f)))
        {
            shadow.MaskFilter = Blur(1.4f);
            // The 1.2 drop puts the shadow's lowest point at 35.4, below the rim's 34.5, so it
            // shows as a crescent under the plate.
            c.DrawCircle(Centre.X, Centre.Y + 1.2f, 16.2f, shadow);
        }
        using (var rim = Fill(GoldShader(new SKRect(1, 1, 35, 35))))
            c.DrawCircle(Centre, 16.5f, rim);
        var top = pressed ? Hex("#0E1626") : Hex("#2A3A58");
        var bottom = pressed ? Hex("#182338") : Hex("#0B1220");
        // Radius 14.6 over the gold disc's 16.5 leaves a rim 1.9 wide. The pressed gradient runs
        // from dark to lighter, the reverse of the normal one, which makes the plate look hollow.
        using (var glass = Fill(Vertical(new SKRect(3, 3, 33, 33), [Alpha(top, 0.96f), Alpha(bottom, 0.96f)])))
            c.DrawCircle(Centre, 14.6f, glass);
        if (!pressed)
        {
            // The glass's highlight, on its upper half.
            using var shine = Fill(Vertical(new SKRect(6, 4, 30, 18), [Alpha(SKColors.White, 0.22f), Alpha(SKColors.White, 0f)]));
            c.DrawOval(new SKRect(7.5f, 4.6f, 28.5f, 18f), shine);
        }
        using (var inner = Stroke(Alpha(GoldDark, 0.9f), 0.8f))
            c.DrawCircle(Centre, 14.6f, inner);
    }

    /// <summary>
    /// The caller owns the returned paint and must dispose it. The shader's box is the same as in
    /// GlyphFill, so stroked and filled parts of one glyph take matching gold.
    /// </summary>
    private static SKPaint GlyphStroke(float width)
    {
        var paint = Stroke(GoldShader(new SKRect(8, 8, 28, 28)), width);
        paint.StrokeCap = SKStrokeCap.Round;
        paint.StrokeJoin = SKStrokeJoin.Round;
        return paint;
    }

    private static SKPaint GlyphFill() => Fill(GoldShader(new SKRect(8, 8, 28, 28)));

    private static void PaintBack(SKCanvas c, ArtContext _)
    {
        using var ink = GlyphStroke(2.8f);
        using var builder = new SKPathBuilder();
        builder.MoveTo(20.5f, 10.5f);
        builder.LineTo(13, 18);
        builder.LineTo(20.5f, 25.5f);
        using var path = builder.Detach();
        c.DrawPath(path, ink);
        c.DrawLine(13.5f, 18, 25, 18, ink);
    }

    private static void PaintGear(SKCanvas c, ArtContext _)
    {
        using var ink = GlyphFill();
        using var builder = new SKPathBuilder();
        const int teeth = 8;
        // Eight teeth give 32 points, 11.25 degrees apart, starting at the top. Points 0 and 1 lie
        // at 10.2 and points 2 and 3 at 7.6, so a tooth has a flat tip and a flat gap.
        for (int i = 0; i < teeth * 4; i++)
        {
            // Each tooth: two points on the outer radius, two on the root radius.
            float angle = (float)(i * Math.PI * 2 / (teeth * 4) - Math.PI / 2);
            float radius = (i % 4) is 0 or 1 ? 10.2f : 7.6f;
            var p = new SKPoint(Centre.X + radius * MathF.Cos(angle), Centre.Y + radius * MathF.Sin(angle));
            if (i == 0) builder.MoveTo(p); else builder.LineTo(p);
        }
        builder.Close();
        using var gear = builder.Detach();
        c.DrawPath(gear, ink);
        // The axle hole shows the glass.
        using var hole = Fill(Hex("#16223A"));
        c.DrawCircle(Centre, 3.4f, hole);
    }

    private static void PaintGuide(SKCanvas c, ArtContext ctx)
    {
        using var font = new SKFont(ctx.Bold, 21) { Edging = SKFontEdging.Antialias };
        // The dark copy sits one unit lower and must come first, so that only its lower edge shows
        // under the gold.
        using (var emboss = Fill(Alpha(SKColors.Black, 0.55f)))
            CentredText(c, "?", new SKPoint(18, 19), font, emboss);
        using var ink = GlyphFill();
        CentredText(c, "?", new SKPoint(18, 18), font, ink);
    }

    private static void PaintHistory(SKCanvas c, ArtContext _)
    {
        using var ink = GlyphStroke(2.2f);
        // A clock face open at the upper left, where the return arrow starts.
        using (var builder = new SKPathBuilder())
        {
            // Sweeping 300 degrees from -150 ends at 150 and leaves a 60 degree gap on the left.
            // The arc starts near (10.2, 13.5), inside the arrowhead drawn below, which hides its
            // round cap.
            builder.ArcTo(new SKRect(9, 9, 27, 27), -150, 300, true);
            using var arc = builder.Detach();
            c.DrawPath(arc, ink);
        }
        using (var head = GlyphFill())
        using (var builder = new SKPathBuilder())
        {
            builder.MoveTo(7.2f, 10.8f);
            builder.LineTo(13.6f, 12.2f);
            builder.LineTo(8.6f, 17.2f);
            builder.Close();
            using var arrow = builder.Detach();
            c.DrawPath(arrow, head);
        }
        c.DrawLine(18, 18, 18, 12.5f, ink);
        c.DrawLine(18, 18, 22, 20.5f, ink);
    }
}
