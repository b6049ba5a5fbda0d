/*
 * Paints the dice cup as two separate sprites, the plate and the domed lid, in shades of one
 * bronze palette. Register reads both sizes from RoundLayout and hands the catalogue one callback
 * for each; the two painters do not call each other or share anything but the palette. Both build
 * up metal from overlapping ovals and gradients, so the order of drawing matters: a later shape
 * hides the part of an earlier one that should lie behind it. Positions are fractions of the width
 * and height passed in.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The dice cup: a polished bronze dome (the lid) on a round bronze plate.</summary>
public sealed class CupArt : ISpriteFamily
{
    private static readonly SKColor BronzeLight = Hex("#FFE7B5");
    private static readonly SKColor BronzeHigh = Hex("#E9B266");
    private static readonly SKColor Bronze = Hex("#BF7D35");
    private static readonly SKColor BronzeDeep = Hex("#80461A");
    private static readonly SKColor BronzeDark = Hex("#45230B");

    public void Register(SpriteCatalogue catalogue)
    {
        var plate = RoundLayout.PlateSize;
        catalogue.Add(SpriteIds.CupPlate, plate.X, plate.Y, (c, _) => PaintPlate(c, plate.X, plate.Y));
        var lid = RoundLayout.LidSize;
        catalogue.Add(SpriteIds.CupLid, lid.X, lid.Y, (c, _) => PaintLid(c, lid.X, lid.Y));
    }

    private static void PaintPlate(SKCanvas c, float w, float h)
    {
        // Shadow on the felt, then the plate's side, then its top with a shallow dish in it.
        var top = new SKRect(w * 0.04f, h * 0.1f, w * 0.96f, h * 0.74f);
        // SKRect is a struct, so this is a copy, and offsetting it leaves the top where it was.
        // The side's oval then runs from 0.23 to 0.87 of the height, against 0.1 to 0.74 for the
        // top.
        var side = top;
        side.Offset(0, h * 0.13f);

        using (var shadow = Fill(Alpha(SKColors.Black, 0.5f)))
        {
            shadow.MaskFilter = Blur(h * 0.07f);
            var s = side;
            s.Offset(0, h * 0.06f);
            c.DrawOval(s, shadow);
        }
        using (var band = Fill(Horizontal(side, [BronzeDark, BronzeDeep, Bronze, BronzeDeep, BronzeDark], [0f, 0.2f, 0.45f, 0.8f, 1f])))
        {
            c.DrawOval(side, band);
            // Joins the widest points of the two ovals, from 0.42 to 0.55 of the height. Without
            // it the plate's flanks would show notches at the left and right. The top is painted
            // next and covers the rest.
            c.DrawRect(new SKRect(side.Left, top.MidY, side.Right, side.MidY), band);
        }
        using (var face = Fill(Radial(new SKPoint(top.MidX - top.Width * 0.18f, top.Top + top.Height * 0.2f), top.Width * 0.75f,
                   [BronzeLight, BronzeHigh, Bronze, BronzeDeep], [0f, 0.25f, 0.6f, 1f])))
            c.DrawOval(top, face);
        using (var rimLight = Stroke(Alpha(BronzeLight, 0.8f), h * 0.025f))
            c.DrawOval(SKRect.Inflate(top, -h * 0.012f, -h * 0.012f), rimLight);

        var dish = SKRect.Inflate(top, -w * 0.09f, -h * 0.09f);
        using (var well = Fill(Radial(new SKPoint(dish.MidX, dish.MidY + dish.Height * 0.2f), dish.Width * 0.6f,
                   [Hex("#5B3413"), Hex("#7A4A1E"), Hex("#A8692C")], [0f, 0.7f, 1f])))
            c.DrawOval(dish, well);
        using (var dishRim = Stroke(Alpha(BronzeDark, 0.7f), h * 0.02f))
            c.DrawOval(dish, dishRim);
    }

    private static void PaintLid(SKCanvas c, float w, float h)
    {
        // The height of the lid's lower edge and half the height of the oval seen there; the band
        // and the dome's front edge are both built from them.
        float rimY = h * 0.86f, rimRy = h * 0.075f;
        float left = w * 0.04f, right = w * 0.96f;
        float domeTop = h * 0.16f;
        var rim = new SKRect(left, rimY - rimRy, right, rimY + rimRy);

        // The rim band first; the dome covers its upper half.
        using (var band = Fill(Horizontal(rim, [BronzeDark, Bronze, BronzeLight, Bronze, BronzeDark], [0f, 0.22f, 0.42f, 0.75f, 1f])))
            c.DrawOval(SKRect.Inflate(rim, 0, rimRy * 0.35f), band);

        float inset = w * 0.035f;
        using var builder = new SKPathBuilder();
        builder.MoveTo(left + inset, rimY);
        // The two curves mirror each other about the middle. Their control points beside the apex
        // lie at the apex's own height, so the halves meet level, without a peak.
        builder.CubicTo(left + inset - w * 0.02f, h * 0.42f, w * 0.2f, domeTop, w / 2, domeTop);
        builder.CubicTo(w * 0.8f, domeTop, right - inset + w * 0.02f, h * 0.42f, right - inset, rimY);
        // Angles grow clockwise on screen, so 0 to 180 runs from the right end through the bottom
        // to the left end. It starts where the second curve stopped and ends at the dome's first
        // point.
        builder.ArcTo(new SKRect(left + inset, rimY - rimRy * 0.8f, right - inset, rimY + rimRy * 0.8f), 0, 180, false);
        builder.Close();
        using var dome = builder.Detach();

        using (var body = Fill(Radial(new SKPoint(w * 0.36f, h * 0.32f), w * 0.78f,
                   [BronzeLight, BronzeHigh, Bronze, BronzeDeep, BronzeDark], [0f, 0.16f, 0.42f, 0.78f, 1f])))
            c.DrawPath(dome, body);

        c.Save();
        // The rings span the full width of the sprite and the edge light is blurred, so both rely
        // on this clip to stay on the dome.
        c.ClipPath(dome, SKClipOperation.Intersect, true);
        // Engraved rings round the dome.
        foreach (float y in new[] { h * 0.5f, h * 0.66f })
        {
            float half = w * 0.5f;
            // Only the lower half of this oval is drawn, as the near side of a ring. For the first
            // ring it sags from 0.5 of the height at the ends to 0.6 in the middle.
            var ring = new SKRect(w / 2 - half, y - h * 0.1f, w / 2 + half, y + h * 0.1f);
            using (var groove = Stroke(Alpha(BronzeDark, 0.55f), h * 0.018f))
                c.DrawArc(ring, 0, 180, false, groove);
            ring.Offset(0, h * 0.016f);
            using var shine = Stroke(Alpha(BronzeLight, 0.45f), h * 0.01f);
            c.DrawArc(ring, 0, 180, false, shine);
        }
        // A reflected light along the right edge and a soft specular spot at the top left.
        using (var edge = Stroke(Alpha(BronzeLight, 0.35f), w * 0.05f))
        {
            edge.MaskFilter = Blur(w * 0.02f);
            c.DrawArc(new SKRect(left + inset, domeTop, right - inset - w * 0.015f, rimY * 1.6f), 300, 45, false, edge);
        }
        using (var spot = Fill(Alpha(SKColors.White, 0.75f)))
        {
            spot.MaskFilter = Blur(w * 0.03f);
            c.Save();
            // The pivot is the oval's own centre, so the highlight tilts in place. The inner Save
            // and Restore undo the turn but keep the clip.
            c.RotateDegrees(-28, w * 0.33f, h * 0.36f);
            c.DrawOval(new SKRect(w * 0.27f, h * 0.24f, w * 0.39f, h * 0.48f), spot);
            c.Restore();
        }
        using (var glint = Fill(Alpha(SKColors.White, 0.9f)))
        {
            glint.MaskFilter = Blur(w * 0.008f);
            c.DrawCircle(w * 0.31f, h * 0.3f, w * 0.022f, glint);
        }
        // The clip has to end here: under it the outline would lose its outer half, and the knob
        // would be cut off.
        c.Restore();

        using (var outline = Stroke(Alpha(BronzeDark, 0.8f), w * 0.01f))
            c.DrawPath(dome, outline);

        // The knob on top: a small polished sphere.
        float knobR = w * 0.075f;
        // The centre is 0.55 of a radius above the dome's top, so the ball overlaps the dome. Its
        // top is about 0.116 of the width above domeTop, which fits the sprite while the width is
        // at most some 1.37 times the height.
        var knob = new SKPoint(w / 2, domeTop - knobR * 0.55f);
        using (var neck = Fill(Vertical(new SKRect(knob.X - knobR * 0.6f, knob.Y, knob.X + knobR * 0.6f, domeTop + knobR * 0.4f), [BronzeDeep, BronzeDark])))
            c.DrawOval(new SKRect(knob.X - knobR * 0.8f, domeTop - knobR * 0.25f, knob.X + knobR * 0.8f, domeTop + knobR * 0.35f), neck);
        using (var ball = Fill(Radial(new SKPoint(knob.X - knobR * 0.35f, knob.Y - knobR * 0.4f), knobR * 1.5f,
                   [BronzeLight, BronzeHigh, BronzeDeep, BronzeDark], [0f, 0.3f, 0.75f, 1f])))
            c.DrawCircle(knob, knobR, ball);
    }
}
