/*
 * Adds three sprites to the catalogue: a pig, a ribbon and a congratulations plate. Register only
 * stores sizes and closures; the painting runs later, when SpritePainter calls a recipe with a
 * canvas already scaled to canvas units. A tall sprite is painted in bands, so one closure may run
 * on several threads at once. The paint methods therefore share only read-only colours and must
 * draw the same picture on each run. Later shapes cover earlier ones, so the order of the drawing
 * calls matters.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The piggy bank: a pink pig with a coin going into its slot and coins at its feet, the ribbon and the congratulations plate.</summary>
public sealed class PiggyArt : ISpriteFamily
{
    private static readonly SKColor PigPink = Hex("#F7A7B8");
    private static readonly SKColor PigDark = Hex("#D9738C");
    private static readonly SKColor PigLight = Hex("#FFD6DF");
    private static readonly SKColor Line = Hex("#8E3C52");

    public void Register(SpriteCatalogue catalogue)
    {
        var pig = DialogsLayout.PigSize;
        catalogue.Add(SpriteIds.Piggy, pig.X, pig.Y, (c, ctx) => PaintPig(c, pig.X, pig.Y, ctx));
        var ribbon = DialogsLayout.RibbonSize;
        catalogue.Add(SpriteIds.Ribbon, ribbon.X, ribbon.Y, (c, _) => PaintRibbon(c, ribbon.X, ribbon.Y));
        var plate = DialogsLayout.CongratulationsSize;
        catalogue.Add(SpriteIds.Congratulations, plate.X, plate.Y, (c, _) => PaintCongratulations(c, plate.X, plate.Y));
    }

    private static void PaintPig(SKCanvas c, float w, float h, ArtContext ctx)
    {
        c.Save();
        // The coordinates below are laid out on a 150 by 118 grid and stretched to the registered
        // size. The two factors are independent, so a PigSize of other proportions would turn the
        // coins into ovals.
        c.Scale(w / 150f, h / 118f);
        using var outline = Stroke(Alpha(Line, 0.8f), 1.3f);

        using (var shadow = Fill(Alpha(SKColors.Black, 0.4f)))
        {
            shadow.MaskFilter = Blur(3);
            c.DrawOval(new SKRect(22, 98, 128, 114), shadow);
        }

        // Coins on the ground.
        foreach (var (x, y) in new[] { (22f, 100f), (34f, 104f), (116f, 102f), (128f, 98f), (104f, 106f) })
            Coin(c, new SKPoint(x, y), 8, ctx);

        // Legs.
        using (var leg = Fill(Vertical(new SKRect(0, 80, 150, 106), [PigPink, PigDark])))
        {
            foreach (var x in new[] { 42f, 62f, 88f, 108f })
            {
                // Each leg starts at y = 82, under the body oval painted next, which reaches down
                // to about y = 83 even at the outermost leg edge, x = 35. Raising the body would
                // bare the leg tops.
                var r = new SKRoundRect(new SKRect(x - 7, 82, x + 7, 104), 5);
                c.DrawRoundRect(r, leg);
                c.DrawRoundRect(r, outline);
            }
        }

        // Body.
        var body = new SKRect(24, 30, 130, 96);
        using (var bodyFill = Fill(Radial(new SKPoint(62, 46), 80, [PigLight, PigPink, PigDark], [0f, 0.55f, 1f])))
            c.DrawOval(body, bodyFill);
        c.DrawOval(body, outline);

        // Tail.
        using (var tail = Stroke(PigDark, 2.6f))
        {
            tail.StrokeCap = SKStrokeCap.Round;
            using var curl = new SKPathBuilder();
            curl.MoveTo(129, 60);
            curl.CubicTo(140, 54, 142, 66, 135, 66);
            curl.CubicTo(130, 66, 133, 58, 141, 57);
            PathPaint.Draw(c, curl, tail);
        }

        // Ears.
        foreach (var (a, tip, b) in new[] { (new SKPoint(40, 40), new SKPoint(38, 20), new SKPoint(56, 33)), (new SKPoint(62, 31), new SKPoint(72, 14), new SKPoint(80, 32)) })
        {
            using var ear = new SKPathBuilder();
            ear.MoveTo(a);
            ear.QuadTo(tip.X - 4, tip.Y, tip.X, tip.Y);
            ear.QuadTo(tip.X + 6, tip.Y + 4, b.X, b.Y);
            ear.Close();
            using var earFill = Fill(Vertical(new SKRect(a.X, tip.Y, b.X, a.Y), [PigDark, PigPink]));
            PathPaint.Draw(c, ear, earFill);
            PathPaint.Draw(c, ear, outline);
        }

        // Snout, eye, cheek.
        var snout = new SKRect(12, 50, 40, 72);
        using (var snoutFill = Fill(Vertical(snout, [PigLight, PigPink])))
            c.DrawOval(snout, snoutFill);
        c.DrawOval(snout, outline);
        using (var nostril = Fill(Line))
        {
            c.DrawOval(new SKRect(19, 57, 23.5f, 64), nostril);
            c.DrawOval(new SKRect(28, 57, 32.5f, 64), nostril);
        }
        using (var eye = Fill(Hex("#2B1A20")))
            c.DrawCircle(50, 48, 4, eye);
        using (var glint = Fill(SKColors.White))
            c.DrawCircle(51.4f, 46.6f, 1.4f, glint);
        using (var cheek = Fill(Alpha(Hex("#FF7E9A"), 0.45f)))
            c.DrawOval(new SKRect(44, 58, 58, 66), cheek);

        // Coin slot on the back and a coin dropping into it.
        using (var slot = Fill(Hex("#6B2438")))
            c.DrawRoundRect(new SKRoundRect(new SKRect(78, 30, 104, 35), 2.5f), slot);
        // The coin hangs centred over the slot: x = 91 is the middle of 78 to 104, and its lower
        // edge is at 16 + 11 = 27, three units above the slot's top. Move the two together.
        Coin(c, new SKPoint(91, 16), 11, ctx);

        // A gold band with a ribbon bow makes it a gift of the day.
        using (var gloss = Fill(Alpha(SKColors.White, 0.35f)))
            c.DrawOval(new SKRect(56, 38, 96, 48), gloss);
        c.Restore();
    }

    private static void Coin(SKCanvas c, SKPoint centre, float r, ArtContext ctx)
    {
        using (var rim = Fill(Vertical(new SKRect(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r), [GoldLight, Gold, GoldDark])))
            c.DrawCircle(centre, r, rim);
        // The face covers 78% of the radius and leaves the rest as rim: for r = 8 that is 6.24 of
        // face and 1.76 of rim. Its highlight sits up and to the left of the centre, as on the
        // body.
        using (var face = Fill(Radial(new SKPoint(centre.X - r * 0.3f, centre.Y - r * 0.35f), r * 1.2f, [GoldLight, Gold, Hex("#B88A35")], [0f, 0.55f, 1f])))
            c.DrawCircle(centre, r * 0.78f, face);
        using var font = new SKFont(ctx.Bold, r * 1.1f) { Edging = SKFontEdging.Antialias };
        using var ink = Fill(Hex("#8A5F1C"));
        CentredText(c, "i", centre, font, ink);
    }

    private static void PaintRibbon(SKCanvas c, float w, float h)
    {
        var red = Hex("#C7302B");
        var dark = Hex("#7E1714");
        // Tails folded behind the band.
        foreach (var left in new[] { true, false })
        {
            using var tail = new SKPathBuilder();
            // The insets are fixed while the heights are fractions of h. Each tail reaches in to
            // 34 and the band starts at 22, so 12 units of tail stay hidden behind it; a ribbon
            // narrower than 68 would make the tails cross.
            float x0 = left ? 2 : w - 2, x1 = left ? 34 : w - 34;
            tail.MoveTo(x0, h * 0.35f);
            tail.LineTo(x1, h * 0.35f);
            tail.LineTo(x1, h * 0.85f);
            tail.LineTo(x0, h * 0.85f);
            tail.LineTo(x0 + (left ? 10 : -10), h * 0.6f);
            tail.Close();
            using var tailFill = Fill(Vertical(new SKRect(0, h * 0.35f, w, h * 0.85f), [Darken(red, 0.1f), dark]));
            PathPaint.Draw(c, tail, tailFill);
        }
        var band = new SKRect(22, h * 0.18f, w - 22, h * 0.74f);
        using (var path = new SKPathBuilder())
        {
            path.MoveTo(band.Left, band.Top);
            // A quadratic curve gets only halfway to its control point here, so the band rises 4
            // units in the middle, not 8. The lower edge bends by the same amount, which keeps the
            // thickness even.
            path.QuadTo(w / 2, band.Top - 8, band.Right, band.Top);
            path.LineTo(band.Right, band.Bottom);
            path.QuadTo(w / 2, band.Bottom - 8, band.Left, band.Bottom);
            path.Close();
            using var fill = Fill(Vertical(band, [Lighten(red, 0.25f), red, Darken(red, 0.2f)]));
            PathPaint.Draw(c, path, fill);
            using var edge = Stroke(GoldShader(band), 1.6f);
            PathPaint.Draw(c, path, edge);
        }
    }

    private static void PaintCongratulations(SKCanvas c, float w, float h)
    {
        DialogPanelArt.PaintPanel(c, w, h);
        // Rays of light behind the amount.
        c.Save();
        c.ClipRoundRect(Rounded(new SKRect(6, 6, w - 6, h - 8), 16), SKClipOperation.Intersect, true);
        var centre = new SKPoint(w / 2, h * 0.55f);
        using var ray = Fill(Alpha(Gold, 0.09f));
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays start 22.5 degrees apart and are 9 degrees wide, leaving 13.5 degrees
            // between them. They are w long and rely on the clip to end at the panel's border.
            float a0 = i * MathF.PI / 8, a1 = a0 + MathF.PI / 20;
            using var path = new SKPathBuilder();
            path.MoveTo(centre);
            path.LineTo(centre.X + MathF.Cos(a0) * w, centre.Y + MathF.Sin(a0) * w);
            path.LineTo(centre.X + MathF.Cos(a1) * w, centre.Y + MathF.Sin(a1) * w);
            path.Close();
            PathPaint.Draw(c, path, ray);
        }
        c.Restore();
        using var confetti = new SKPaint { IsAntialias = true };
        // The fixed seed makes each run scatter the same confetti. Bands of one sprite are painted
        // by separate runs, so a varying seed would cut pieces off at the band borders. Each piece
        // draws x, y and angle in that order; an extra draw shifts the ones after it.
        var random = new Random(7);
        SKColor[] colours = [Hex("#F4C452"), Hex("#DA6461"), Hex("#5BB022"), Hex("#6FA8FF"), Hex("#FFFFFF")];
        for (int i = 0; i < 26; i++)
        {
            confetti.Color = Alpha(colours[i % colours.Length], 0.85f);
            float x = 16 + (float)random.NextDouble() * (w - 32), y = 60 + (float)random.NextDouble() * (h - 90);
            c.Save();
            c.RotateDegrees((float)random.NextDouble() * 180, x, y);
            c.DrawRect(new SKRect(x - 2.5f, y - 1.2f, x + 2.5f, y + 1.2f), confetti);
            c.Restore();
        }
    }
}
