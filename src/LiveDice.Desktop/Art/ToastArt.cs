/*
 * Paints the sprites that a round's messages are built from: four framed plates, a clock face and
 * two verdict marks. Register gives the catalogue an id, a size and a paint callback for each
 * sprite; the painting itself happens when a callback is run. The plates share PaintPlate and
 * differ only in size and opacity, while the clock and the marks have painters of their own. The
 * painters keep no state: they work from the canvas and size passed in, and dispose their paints
 * and paths before returning.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The round's plates: betting, result and refused-bet toasts, the countdown clock and the last-result panel.</summary>
public sealed class ToastArt : ISpriteFamily
{
    private static readonly SKColor Night = Hex("#0B1222");
    private static readonly SKColor Ink = Hex("#05070E");

    public void Register(SpriteCatalogue catalogue)
    {
        Plate(catalogue, SpriteIds.ToastBetting, RoundLayout.BettingToastSize, 0.84f);
        Plate(catalogue, SpriteIds.ToastResult, RoundLayout.ResultToastSize, 0.86f);
        Plate(catalogue, SpriteIds.ToastRefused, RoundLayout.RefusedToastSize, 0.88f);
        Plate(catalogue, SpriteIds.ResultTablePanel, RoundLayout.ResultPanelSize, 0.72f);
        var clock = RoundLayout.ClockCountingSize;
        catalogue.Add(SpriteIds.ClockFace, clock.X, clock.Y, (c, _) => PaintClock(c, clock.X, clock.Y));
        var mark = RoundLayout.VerdictMarkSize;
        catalogue.Add(SpriteIds.VerifiedMark, mark, mark, (c, _) => PaintVerified(c, mark));
        catalogue.Add(SpriteIds.UnverifiedMark, mark, mark, (c, _) => PaintUnverified(c, mark));
    }

    /// <summary>A round whose dice verified: a white tick on a green disc.</summary>
    private static void PaintVerified(SKCanvas c, float s)
    {
        float r = s / 2 - 0.8f;
        using (var disc = Fill(Vertical(new SKRect(0, 0, s, s), [Hex("#5CCB72"), Hex("#2E9447")])))
            c.DrawCircle(s / 2, s / 2, r, disc);
        // The 0.8 wide rim is centred 0.4 inside the disc's radius, so its outer edge meets the
        // disc's edge exactly and nothing sticks out.
        using (var rim = Stroke(Alpha(SKColors.White, 0.55f), 0.8f))
            c.DrawCircle(s / 2, s / 2, r - 0.4f, rim);
        using var tick = Stroke(SKColors.White, s * 0.13f);
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        using var builder = new SKPathBuilder();
        // Points are fractions of the size, so the tick scales with the mark: at size 100 it runs
        // from (28, 52) down to (44, 67) and up to (73, 35).
        builder.MoveTo(s * 0.28f, s * 0.52f);
        builder.LineTo(s * 0.44f, s * 0.67f);
        builder.LineTo(s * 0.73f, s * 0.35f);
        using var path = builder.Detach();
        c.DrawPath(path, tick);
    }

    /// <summary>A round whose dice did not verify: a dark exclamation mark on an amber triangle.</summary>
    private static void PaintUnverified(SKCanvas c, float s)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(s / 2, s * 0.06f);
        builder.LineTo(s * 0.96f, s * 0.9f);
        builder.LineTo(s * 0.04f, s * 0.9f);
        builder.Close();
        using var triangle = builder.Detach();
        using (var fill = Fill(Vertical(new SKRect(0, 0, s, s), [Hex("#FFC65A"), Hex("#E08A1E")])))
        {
            fill.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(triangle, fill);
        }
        using var ink = Stroke(Ink, s * 0.12f);
        ink.StrokeCap = SKStrokeCap.Round;
        // The round caps lengthen the bar by half its width, so it ends at 66% of the height; the
        // dot starts at 69.5%, which leaves a narrow gap between them.
        c.DrawLine(s / 2, s * 0.36f, s / 2, s * 0.6f, ink);
        using var dot = Fill(Ink);
        c.DrawCircle(s / 2, s * 0.76f, s * 0.065f, dot);
    }

    /// <summary>
    /// The painter captures the same size that the catalogue is given, so the margin and frame,
    /// both derived from the height, fit the sprite's bounds.
    /// </summary>
    private static void Plate(SpriteCatalogue catalogue, string id, System.Numerics.Vector2 size, float opacity) =>
        catalogue.Add(id, size.X, size.Y, (c, _) => PaintPlate(c, size.X, size.Y, opacity));

    /// <summary>A dark translucent plate in a gold frame with rounded corners and a faint gloss.</summary>
    internal static void PaintPlate(SKCanvas c, float w, float h, float opacity)
    {
        // The margin leaves room for the shadow and for the outer half of the frame's stroke. It
        // is a tenth of the height, at most 4: a plate 30 high gets 3, one of 40 or more gets 4.
        float m = MathF.Min(4f, h * 0.1f);
        var rect = new SKRect(m, m, w - m, h - m);
        // Staying below half the height keeps a straight piece on the short sides, and the cap
        // stops tall plates from turning into pills: 20 high gives 6.72, 60 high would give 21.84
        // and gets 16.
        float radius = MathF.Min(rect.Height * 0.42f, 16f);
        var shape = Rounded(rect, radius);

        Shadow(c, shape, h * 0.04f, MathF.Max(1.5f, h * 0.05f), 0.45f);
        // The top is slightly more see-through than the bottom: an opacity of 0.84 gives about
        // 0.77 above and 0.84 below.
        using (var fill = Fill(Vertical(rect, [Alpha(Night, opacity * 0.92f), Alpha(Ink, opacity)])))
            c.DrawRoundRect(shape, fill);

        // The gloss and the glow are drawn as plain rectangles, so the clip has to cut them to the
        // rounded corners. It must be lifted before the frame is drawn, or the outer half of that
        // stroke would be cut away.
        c.Save();
        c.ClipRoundRect(shape, SKClipOperation.Intersect, true);
        // The gradient runs a little past the band it fills, so the gloss has nearly faded where
        // it stops: at height 100 the band ends near 46 and the gradient at 50.
        using (var gloss = Fill(Vertical(new SKRect(0, 0, w, h * 0.5f), [Alpha(SKColors.White, 0.16f), Alpha(SKColors.White, 0.02f)])))
            c.DrawRect(new SKRect(rect.Left, rect.Top, rect.Right, rect.Top + rect.Height * 0.46f), gloss);
        using (var warm = Fill(Radial(new SKPoint(w / 2, rect.Bottom), w * 0.55f, [Alpha(Gold, 0.14f), SKColors.Transparent])))
            c.DrawRect(rect, warm);
        c.Restore();

        using (var frame = Stroke(GoldShader(rect), MathF.Max(1.4f, h * 0.045f)))
            c.DrawRoundRect(shape, frame);
        // A negative inflate shrinks the rectangle. The corner radius drops by the same amount,
        // but not below 1, so the thin line runs parallel to the frame: at height 100 the inset is
        // 7 and the radius goes from 16 to 9.
        var inner = SKRect.Inflate(rect, -h * 0.07f, -h * 0.07f);
        using (var line = Stroke(Alpha(GoldLight, 0.35f), 0.7f))
            c.DrawRoundRect(Rounded(inner, MathF.Max(1, radius - h * 0.07f)), line);
    }

    /// <summary>The countdown's face: a dark disc in a gold ring, with tick marks round it.</summary>
    private static void PaintClock(SKCanvas c, float w, float h)
    {
        var centre = new SKPoint(w / 2, h / 2);
        // The 2.2 left free at the edge gives room to the shadow, which is blurred and moved down
        // by 1.2.
        float r = MathF.Min(w, h) / 2 - 2.2f;
        using (var shadow = Fill(Alpha(SKColors.Black, 0.5f)))
        {
            shadow.MaskFilter = Blur(1.6f);
            c.DrawCircle(centre.X, centre.Y + 1.2f, r, shadow);
        }
        // The gold is a full disc; the dark disc painted over it is 3 smaller in radius, and what
        // stays visible is the ring. Swapping the two would hide the face.
        using (var ring = Fill(Vertical(new SKRect(0, 0, w, h), [GoldLight, Gold, GoldDark, Gold])))
            c.DrawCircle(centre, r, ring);
        using (var disc = Fill(Radial(new SKPoint(centre.X - r * 0.3f, centre.Y - r * 0.35f), r * 1.3f,
                   [Hex("#27324D"), Night, Ink], [0f, 0.55f, 1f])))
            c.DrawCircle(centre, r - 3f, disc);
        using var tick = Stroke(Alpha(GoldLight, 0.55f), 0.9f);
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees, starting at three o'clock. Indexes 0, 3, 6 and 9 fall on the
            // quarters and get marks 2.8 long, the others 1.4; they share an outer end 1.2 inside
            // the dark disc's edge.
            float a = i * MathF.PI / 6;
            float outer = r - 4.2f, innerR = i % 3 == 0 ? r - 7f : r - 5.6f;
            c.DrawLine(centre.X + MathF.Cos(a) * innerR, centre.Y + MathF.Sin(a) * innerR,
                centre.X + MathF.Cos(a) * outer, centre.Y + MathF.Sin(a) * outer, tick);
        }
    }
}
