/*
 * Paints the lucky cat and the bubble for its refund, and registers both at sizes taken from
 * DialogsLayout. PaintCat works from back to front, and the order matters: each later part hides
 * the joins of the earlier ones, as the head does with the ears and the paw with the coin's edge.
 * Its coordinates belong to a fixed 50 by 58 frame that the canvas scale maps to the sprite.
 * PaintBubble works directly in sprite units.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The lucky cat: a white beckoning cat with a raised paw, a red collar with a bell and a gold coin; and its refund bubble.</summary>
public sealed class LuckyCatArt : ISpriteFamily
{
    private static readonly SKColor Fur = Hex("#FFFDF6");
    /// <summary>
    /// Used as the last gradient stop on the arm, body and head, so the shading gathers toward
    /// their far edges.
    /// </summary>
    private static readonly SKColor FurShade = Hex("#E3DCCB");
    private static readonly SKColor Line = Hex("#5A4632");
    private static readonly SKColor Pink = Hex("#F5A5A8");
    private static readonly SKColor Collar = Hex("#D23A32");
    private static readonly SKColor Patch = Hex("#E9913C");

    public void Register(SpriteCatalogue catalogue)
    {
        var cat = DialogsLayout.LuckyCatSize;
        catalogue.Add(SpriteIds.LuckyCat, cat.X, cat.Y, (c, ctx) => PaintCat(c, cat.X, cat.Y, ctx));
        var form = DialogsLayout.FormSize;
        catalogue.Add(SpriteIds.LuckyCatBubble, form.X, form.Y, (c, _) => PaintBubble(c, form.X, form.Y));
    }

    private static void PaintCat(SKCanvas c, float w, float h, ArtContext ctx)
    {
        // Everything is drawn in a 50 x 58 frame and scaled to the sprite.
        c.Save();
        // The two axes scale separately, so a sprite whose proportions differ from 50 to 58
        // stretches the cat. Stroke widths, blurs and the font size below are given in frame units
        // too.
        c.Scale(w / 50f, h / 58f);
        // Shared by the arm, body, ears, head and paw, so it has to live until the end of the
        // method.
        using var outline = Stroke(Alpha(Line, 0.85f), 0.9f);

        // Ground shadow.
        using (var shadow = Fill(Alpha(SKColors.Black, 0.4f)))
        {
            shadow.MaskFilter = Blur(1.6f);
            c.DrawOval(new SKRect(8, 51, 44, 57), shadow);
        }

        // Raised (beckoning) paw behind the head, on the cat's left (our right).
        var arm = new SKRoundRect(new SKRect(35, 9, 44, 30), 4.5f);
        // The arm spans x = 35 to 44 and is painted before the body and head, which end at 41 and
        // 39 and so cover its inner side.
        using (var furFill = Fill(Vertical(arm.Rect, [Fur, FurShade])))
            c.DrawRoundRect(arm, furFill);
        c.DrawRoundRect(arm, outline);
        using (var pad = Fill(Pink))
            c.DrawOval(new SKRect(37, 9.5f, 42.5f, 14), pad);

        // Body.
        var body = new SKRect(9, 27, 41, 55);
        using (var bodyFill = Fill(Radial(new SKPoint(20, 34), 28, [Fur, Fur, FurShade], [0f, 0.5f, 1f])))
            c.DrawRoundRect(Rounded(body, 13), bodyFill);
        c.DrawRoundRect(Rounded(body, 13), outline);
        using (var belly = Fill(Alpha(SKColors.White, 0.9f)))
            c.DrawOval(new SKRect(16, 36, 34, 53), belly);

        // Head with ears.
        foreach (var (tip, a, b) in new[] { (new SKPoint(9.5f, 3), new SKPoint(8, 15), new SKPoint(19, 9)), (new SKPoint(35.5f, 3), new SKPoint(26, 9), new SKPoint(37, 15)) })
        {
            // Each ear is a triangle from a through the tip to b, with a on the left and b on the
            // right. The two mirror each other about x = 22.5, the middle of the head, which is
            // painted afterwards and hides their bases.
            using var ear = new SKPathBuilder();
            ear.MoveTo(a);
            ear.LineTo(tip);
            ear.LineTo(b);
            ear.Close();
            using (var earFill = Fill(Fur))
                PathPaint.Draw(c, ear, earFill);
            PathPaint.Draw(c, ear, outline);
            using var inner = new SKPathBuilder();
            // The pink triangle is pulled in from the ear's corners, with tip.X < 20 telling the
            // left ear from the right. For the left ear it runs through (9.575, 13.5), (10.3, 6)
            // and (15.625, 9.5).
            inner.MoveTo(a.X + (tip.X - a.X) * 0.25f + 1.2f, a.Y - 1.5f);
            inner.LineTo(tip.X + (tip.X < 20 ? 0.8f : -0.8f), tip.Y + 3f);
            inner.LineTo(b.X - (b.X - tip.X) * 0.25f - (tip.X < 20 ? 1 : -1), b.Y + 0.5f);
            inner.Close();
            using var pinkFill = Fill(Pink);
            PathPaint.Draw(c, inner, pinkFill);
        }

        var head = new SKRect(6, 6, 39, 32);
        using (var headFill = Fill(Radial(new SKPoint(17, 14), 24, [Fur, Fur, FurShade], [0f, 0.55f, 1f])))
            c.DrawOval(head, headFill);
        c.DrawOval(head, outline);
        using (var patch = Fill(Alpha(Patch, 0.9f)))
        {
            c.Save();
            c.ClipRect(new SKRect(0, 0, 50, 58));
            using var spot = new SKPathBuilder();
            spot.AddOval(new SKRect(24, 6.5f, 36, 15));
            PathPaint.Draw(c, spot, patch);
            c.Restore();
        }

        // Happy closed eyes, nose, mouth and whiskers.
        using (var eye = Stroke(Line, 1.3f))
        {
            eye.StrokeCap = SKStrokeCap.Round;
            using var left = new SKPathBuilder();
            // Angles run clockwise from the right-hand side, so 140 degrees from 200 passes over
            // the top at 270. That gives an upward arch, peaking at y = 16, which reads as a
            // closed, smiling eye.
            left.AddArc(new SKRect(12, 16, 19, 21), 200, 140);
            PathPaint.Draw(c, left, eye);
            using var right = new SKPathBuilder();
            right.AddArc(new SKRect(26, 16, 33, 21), 200, 140);
            PathPaint.Draw(c, right, eye);
        }
        using (var cheek = Fill(Alpha(Pink, 0.55f)))
        {
            c.DrawOval(new SKRect(9, 21, 14.5f, 24.5f), cheek);
            c.DrawOval(new SKRect(30.5f, 21, 36, 24.5f), cheek);
        }
        using (var nose = Fill(Hex("#E2707A")))
            c.DrawOval(new SKRect(21.2f, 21, 23.8f, 23), nose);
        using (var mouth = Stroke(Line, 0.9f))
        {
            mouth.StrokeCap = SKStrokeCap.Round;
            using var smile = new SKPathBuilder();
            smile.MoveTo(19.5f, 24);
            // Two dips meet at (22.5, 24), right below the nose. A quadratic curve does not reach
            // its control point: with ends at 24 and the control at 26, the lowest point is 25.
            smile.QuadTo(21, 26, 22.5f, 24);
            smile.QuadTo(24, 26, 25.5f, 24);
            PathPaint.Draw(c, smile, mouth);
            using var whisker = Stroke(Alpha(Line, 0.6f), 0.6f);
            c.DrawLine(4, 21, 12, 22.5f, whisker);
            c.DrawLine(4, 24.5f, 12, 24, whisker);
            c.DrawLine(41, 21, 33, 22.5f, whisker);
            c.DrawLine(41, 24.5f, 33, 24, whisker);
        }

        // Red collar with a gold bell.
        using (var collar = Fill(Vertical(new SKRect(10, 29, 36, 33), [Lighten(Collar, 0.15f), Darken(Collar, 0.2f)])))
            c.DrawRoundRect(new SKRoundRect(new SKRect(10.5f, 29, 35.5f, 33), 2), collar);
        // The gradient's centre sits up and to the left of the bell's own centre at (23, 34.5),
        // which puts the highlight on that side.
        using (var bell = Fill(Radial(new SKPoint(21.8f, 33.2f), 4.5f, [GoldLight, Gold, GoldDark])))
            c.DrawCircle(23, 34.5f, 3.2f, bell);
        using (var slit = Stroke(Alpha(GoldDark, 0.9f), 0.6f))
            c.DrawLine(23, 35.2f, 23, 37.4f, slit);

        // The gold coin held against the chest by the other paw.
        var coin = new SKRect(8, 36, 24, 52);
        using (var coinShadow = Fill(Alpha(SKColors.Black, 0.3f)))
        {
            coinShadow.MaskFilter = Blur(1f);
            // Moved 0.5 right and 1.2 down from the coin, so the blurred edge shows mainly beneath
            // it.
            c.DrawOval(new SKRect(coin.Left + 0.5f, coin.Top + 1.2f, coin.Right + 0.5f, coin.Bottom + 1.2f), coinShadow);
        }
        using (var rim = Fill(Vertical(coin, [GoldLight, Gold, GoldDark])))
            c.DrawOval(coin, rim);
        // Shrinking the oval by 1.8 on each side leaves the rim painted before it visible as a
        // ring.
        using (var face = Fill(Radial(new SKPoint(13.5f, 41), 10, [GoldLight, Gold, Hex("#B88A35")], [0f, 0.5f, 1f])))
            c.DrawOval(SKRect.Inflate(coin, -1.8f, -1.8f), face);
        using (var font = new SKFont(ctx.Bold, 8.5f) { Edging = SKFontEdging.Antialias })
        using (var mark = Fill(Hex("#8A5F1C")))
            CentredText(c, "i", new SKPoint(coin.MidX, coin.MidY), font, mark);
        // Starts at x = 20.5 while the coin ends at 24, and is painted after it, so the paw
        // overlaps the coin and seems to hold it.
        var paw = new SKRect(20.5f, 43, 27.5f, 50.5f);
        using (var pawFill = Fill(Fur))
            c.DrawOval(paw, pawFill);
        c.DrawOval(paw, outline);

        // Sparkle on the coin.
        using (var sparkle = Fill(Alpha(SKColors.White, 0.9f)))
        {
            using var star = new SKPathBuilder();
            // A four-pointed star around (11.5, 41): the tips lie 2.5 away from the centre, and
            // the corners between them 0.7 away on both axes, which keeps the arms thin.
            star.MoveTo(11.5f, 38.5f);
            star.LineTo(12.2f, 40.3f);
            star.LineTo(14, 41);
            star.LineTo(12.2f, 41.7f);
            star.LineTo(11.5f, 43.5f);
            star.LineTo(10.8f, 41.7f);
            star.LineTo(9, 41);
            star.LineTo(10.8f, 40.3f);
            star.Close();
            PathPaint.Draw(c, star, sparkle);
        }

        // Pairs with the Save at the top; without it the cat's scale would stay on the canvas for
        // whatever is drawn next.
        c.Restore();
    }

    private static void PaintBubble(SKCanvas c, float w, float h)
    {
        // The lower edge keeps 3 units free and the others 2, and the radius of half the height
        // rounds the ends of a wide bubble into half circles.
        var rect = new SKRect(2, 2, w - 2, h - 3);
        var shape = Rounded(rect, rect.Height / 2);
        Shadow(c, shape, 1.5f, 2f, 0.5f);
        using (var fill = Fill(Vertical(rect, [Alpha(Hex("#2A1F0C"), 0.95f), Alpha(Hex("#120C04"), 0.95f)])))
            c.DrawRoundRect(shape, fill);
        using var frame = Stroke(GoldShader(rect), 1.4f);
        c.DrawRoundRect(shape, frame);
    }
}
