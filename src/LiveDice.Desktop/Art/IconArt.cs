/*
 * Paints two small icons, a coin and a person, by layering plain shapes from back to front. Both
 * are registered at 32 by 32 and their painters use fixed coordinates in that square, so a new
 * size needs new coordinates or a scale. Only the coin uses the art context, for its bold
 * typeface.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>Small icons: the icoin coin and the person that marks the player's own stake.</summary>
public sealed class IconArt : ISpriteFamily
{
    public void Register(SpriteCatalogue catalogue)
    {
        catalogue.Add(SpriteIds.IconCoin, 32, 32, PaintCoin);
        catalogue.Add(SpriteIds.IconPerson, 32, 32, PaintPerson);
    }

    private static void PaintCoin(SKCanvas c, ArtContext ctx)
    {
        var centre = new SKPoint(16, 16);
        using (var shadow = Fill(Alpha(SKColors.Black, 0.45f)))
        {
            shadow.MaskFilter = Blur(1.2f);
            c.DrawCircle(16, 17, 14, shadow);
        }
        using (var rim = Fill(Vertical(new SKRect(2, 2, 30, 30), [GoldLight, Gold, GoldDark])))
            c.DrawCircle(centre, 14, rim);
        // Radius 11 over a rim of radius 14 leaves a gold ring 3 wide; the groove is then stroked
        // on the seam between them.
        using (var face = Fill(Radial(new SKPoint(12, 11), 16, [GoldLight, Gold, Hex("#B88A35")], [0f, 0.55f, 1f])))
            c.DrawCircle(centre, 11, face);
        using (var groove = Stroke(Alpha(GoldDark, 0.9f), 1.1f))
            c.DrawCircle(centre, 11, groove);
        using var font = new SKFont(ctx.Bold, 15) { Edging = SKFontEdging.Antialias };
        // The same letter is drawn first in brown, 0.8 lower, so that a dark edge shows beneath
        // the pale one.
        using (var emboss = Fill(Alpha(Hex("#7A5518"), 0.9f)))
            CentredText(c, "i", new SKPoint(16, 16.8f), font, emboss);
        using (var ink = Fill(Hex("#FFF8DC")))
            CentredText(c, "i", new SKPoint(16, 16), font, ink);
    }

    private static void PaintPerson(SKCanvas c, ArtContext _)
    {
        using var ink = Fill(Vertical(new SKRect(0, 4, 32, 30), [SKColors.White, Hex("#D6DDE8")]));
        c.DrawCircle(16, 11, 6.5f, ink);
        c.Save();
        // Cuts the last 3 units off the shoulders, which reach down to 32, so the figure ends in a
        // straight edge instead of a closed pill.
        c.ClipRect(new SKRect(0, 0, 32, 29));
        c.DrawRoundRect(new SKRect(5, 19, 27, 32), 9, 9, ink);
        c.Restore();
    }
}
