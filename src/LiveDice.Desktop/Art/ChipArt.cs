/*
 * Paints the casino chips, a normal and a pressed face for each chip value. Register joins a value
 * to its colours and its text and gives the catalogue two callbacks, both of which lead to
 * PaintChip with a different pressed flag. PaintChip works from the back to the front, so later
 * layers cover the rough edges of earlier ones: glow or shadow, body, rim inserts, groove, face,
 * number and gloss. Its lengths are shares of the sprite size or of the disc radius, so a chip
 * keeps its proportions at another size.
 */
using System.Globalization;
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>
/// Casino chips, one colour per value, each with a normal and a pressed (selected) face. Both faces share one
/// geometry so that swapping them never moves the disc; the pressed one is brighter and wears a glow ring.
/// </summary>
public sealed class ChipArt : ISpriteFamily
{
    /// <summary>The disc's radius as a share of the sprite's size; the rest is room for the shadow or the glow.</summary>
    public const float DiscShare = 0.44f;

    /// <summary>
    /// Gilded switches both the inserts and the number from white to gold; the other three are the
    /// base colours that PaintChip lightens, darkens or fades.
    /// </summary>
    private sealed record Look(SKColor Body, SKColor Insert, SKColor Accent, bool Gilded);

    /// <summary>
    /// Keyed by chip value. A value in SpriteIds.ChipValues needs an entry here, or the lookup in
    /// Register throws KeyNotFoundException before that chip is added.
    /// </summary>
    private static readonly IReadOnlyDictionary<int, Look> Looks = new Dictionary<int, Look>
    {
        [10] = new(Hex("#2F6FE0"), SKColors.White, Hex("#BFD6FF"), false),
        [50] = new(Hex("#1E9F58"), SKColors.White, Hex("#BDF2D3"), false),
        [200] = new(Hex("#D3303B"), SKColors.White, Hex("#FFD0D3"), false),
        [500] = new(Hex("#6E35C2"), Gold, GoldLight, true),
    };

    public void Register(SpriteCatalogue catalogue)
    {
        // Both faces take the selected size, which is what lets one be swapped for the other
        // without a change of scale.
        float s = TableLayout.ChipButtonSelectedSize;
        foreach (int value in SpriteIds.ChipValues)
        {
            var look = Looks[value];
            string text = value.ToString(CultureInfo.InvariantCulture);
            catalogue.Add(SpriteIds.Chip(value), s, s, (c, ctx) => PaintChip(c, s, look, text, pressed: false, ctx));
            catalogue.Add(SpriteIds.ChipPressed(value), s, s, (c, ctx) => PaintChip(c, s, look, text, pressed: true, ctx));
        }
    }

    private static void PaintChip(SKCanvas c, float s, Look look, string text, bool pressed, ArtContext ctx)
    {
        var centre = new SKPoint(s / 2, s / 2);
        // The radius of 0.44 leaves 0.06 of the size free on each side. The glow's stroke reaches
        // 0.44 + 0.02 + 0.035 = 0.495 before its blur, so a larger DiscShare would push it out of
        // the sprite.
        float r = s * DiscShare;
        var body = pressed ? Lighten(look.Body, 0.16f) : look.Body;

        if (pressed)
        {
            using var glow = Stroke(Alpha(Lighten(look.Accent, 0.3f), 0.95f), s * 0.07f);
            glow.MaskFilter = Blur(s * 0.03f);
            c.DrawCircle(centre, r + s * 0.02f, glow);
            using var ring = Stroke(Alpha(GoldLight, 0.95f), s * 0.016f);
            c.DrawCircle(centre, r + s * 0.032f, ring);
        }
        else
        {
            using var shadow = Fill(Alpha(SKColors.Black, 0.55f));
            shadow.MaskFilter = Blur(s * 0.022f);
            c.DrawCircle(centre.X, centre.Y + s * 0.028f, r, shadow);
        }

        // The body: lit from the upper left.
        using (var disc = Fill(Radial(new SKPoint(centre.X - r * 0.35f, centre.Y - r * 0.4f), r * 1.6f,
                   [Lighten(body, 0.3f), body, Darken(body, 0.38f)], [0f, 0.5f, 1f])))
            c.DrawCircle(centre, r, disc);

        // Six edge inserts around the rim.
        using (var insert = look.Gilded
                   ? Fill(Vertical(new SKRect(0, 0, s, s), [GoldLight, Gold, GoldDark]))
                   : Fill(Vertical(new SKRect(0, 0, s, s), [SKColors.White, Hex("#E9EEF5"), Hex("#C9D0DA")])))
        {
            for (int i = 0; i < 6; i++)
            {
                // Starting 12 degrees early centres each 24 degree insert on a multiple of 60,
                // with 36 degrees of body between neighbours.
                float start = i * 60f - 12f;
                using var builder = new SKPathBuilder();
                var outer = new SKRect(centre.X - r * 0.985f, centre.Y - r * 0.985f, centre.X + r * 0.985f, centre.Y + r * 0.985f);
                var inner = new SKRect(centre.X - r * 0.74f, centre.Y - r * 0.74f, centre.X + r * 0.74f, centre.Y + r * 0.74f);
                builder.ArcTo(outer, start, 24, true);
                // The inner arc runs backwards from where the outer one ended, so the outline goes
                // round the insert without crossing itself. Passing false joins the two arcs with
                // a straight side.
                builder.ArcTo(inner, start + 24, -24, false);
                builder.Close();
                using var path = builder.Detach();
                c.DrawPath(path, insert);
            }
        }

        // The rim's edge and the groove between rim and face.
        using (var edge = Stroke(Alpha(Darken(body, 0.55f), 0.9f), s * 0.012f))
            c.DrawCircle(centre, r, edge);
        // This stroke spans about 0.676 to 0.744 of the radius, so it covers the inserts' inner
        // ends at 0.74. The face, of radius 0.69, then trims its inner side.
        using (var groove = Stroke(Alpha(Darken(body, 0.5f), 0.85f), s * 0.03f))
            c.DrawCircle(centre, r * 0.71f, groove);

        // The face, a little lighter, with a dashed ring of the accent colour.
        using (var face = Fill(Radial(new SKPoint(centre.X - r * 0.2f, centre.Y - r * 0.25f), r * 0.9f,
                   [Lighten(body, 0.22f), body, Darken(body, 0.18f)], [0f, 0.6f, 1f])))
            c.DrawCircle(centre, r * 0.69f, face);
        using (var dashes = Stroke(Alpha(look.Accent, 0.85f), s * 0.016f))
        {
            float circumference = 2 * MathF.PI * r * 0.6f;
            // One dash and its gap together take a 24th of the circle, so the pattern closes
            // without a cut dash at the seam.
            float dash = circumference / 24f;
            dashes.PathEffect = SKPathEffect.CreateDash([dash * 0.55f, dash * 0.45f], 0);
            c.DrawCircle(centre, r * 0.6f, dashes);
        }

        // The value.
        float size = text.Length <= 2 ? s * 0.30f : s * 0.22f;
        using var font = new SKFont(ctx.Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using (var shade = Fill(Alpha(SKColors.Black, 0.6f)))
        {
            shade.MaskFilter = Blur(s * 0.012f);
            CentredText(c, text, new SKPoint(centre.X, centre.Y + s * 0.014f), font, shade);
        }
        using (var ink = look.Gilded
                   ? Fill(Vertical(new SKRect(0, centre.Y - size / 2, s, centre.Y + size / 2), [GoldLight, Gold]))
                   : Fill(SKColors.White))
            CentredText(c, text, centre, font, ink);

        // The gloss over the upper half.
        c.Save();
        // The gloss oval is wider than the disc, at 1.1 times its radius, so it is clipped to the
        // disc. Restore lifts the clip again.
        using (var builder = new SKPathBuilder())
        {
            builder.AddCircle(centre.X, centre.Y, r, SKPathDirection.Clockwise);
            using var clip = builder.Detach();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        using (var gloss = Fill(Vertical(new SKRect(0, centre.Y - r, s, centre.Y), [Alpha(SKColors.White, pressed ? 0.34f : 0.26f), Alpha(SKColors.White, 0f)])))
            c.DrawOval(new SKRect(centre.X - r * 1.1f, centre.Y - r * 1.25f, centre.X + r * 1.1f, centre.Y + r * 0.05f), gloss);
        c.Restore();
    }
}
