/*
 * Paints the sprites around the betting chips in code and registers them with the sprite
 * catalogue. Register is the entry point: for each sprite it passes an id, a size from
 * BettingLayout and a lambda that hands the same size to a static painter, so the drawing fits the
 * registered area. The painters share no state and derive most positions from that size, while
 * insets, rims and some blurs are fixed amounts. Within a painter the order of calls is the
 * layering, from shadow to body to rim and details. Only the digits use the ArtContext, for its
 * bold typeface.
 */
using System.Globalization;
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>
/// The betting pieces around the chips: the chips' shadow on the felt, the dealer's tray where losing chips
/// go, the user's seat (balance plate, avatar frame and its stand-in, the win light) and the gold digits of
/// the number rows.
/// </summary>
public sealed class BettingArt : ISpriteFamily
{
    public void Register(SpriteCatalogue catalogue)
    {
        float chip = BettingLayout.ChipSize;
        catalogue.Add(SpriteIds.ChipShadow, chip, chip, (c, _) => PaintChipShadow(c, chip));
        catalogue.Add(SpriteIds.BettingBooth, BettingLayout.BoothSize.X, BettingLayout.BoothSize.Y, (c, _) => PaintBooth(c, BettingLayout.BoothSize.X, BettingLayout.BoothSize.Y));
        catalogue.Add(SpriteIds.SeatBalancePlate, BettingLayout.BalanceSize.X, BettingLayout.BalanceSize.Y, (c, _) => PaintPlate(c, BettingLayout.BalanceSize.X, BettingLayout.BalanceSize.Y));
        catalogue.Add(SpriteIds.SeatLight, BettingLayout.SeatLightSize, BettingLayout.SeatLightSize, (c, _) => PaintLight(c, BettingLayout.SeatLightSize));
        catalogue.Add(SpriteIds.SeatAvatarFrame, BettingLayout.AvatarFrameSize, BettingLayout.AvatarFrameSize, (c, _) => PaintFrame(c, BettingLayout.AvatarFrameSize));
        catalogue.Add(SpriteIds.SeatAvatarEmpty, BettingLayout.AvatarSize, BettingLayout.AvatarSize, (c, _) => PaintEmptyAvatar(c, BettingLayout.AvatarSize));
        var digit = BettingLayout.RowDigitSize;
        for (int d = 0; d <= 9; d++)
        {
            // Declared inside the loop so that each lambda captures its own text. The loop
            // variable d is shared by all passes, and a lambda run after the loop would read 10
            // from it.
            string text = d.ToString(CultureInfo.InvariantCulture);
            catalogue.Add(SpriteIds.Digit(d), digit.X, digit.Y, (c, ctx) => PaintDigit(c, digit.X, digit.Y, text, ctx));
        }
    }

    /// <summary>
    /// The gradient's radius is 1.08 times s * DiscShare, so the stop at 0.72 falls at about 0.78
    /// of that share and the darkness has nearly faded out where the disc ends. The blur scales
    /// with s, which keeps the same softness at another chip size.
    /// </summary>
    private static void PaintChipShadow(SKCanvas c, float s)
    {
        // The disc's own footprint (ChipArt.DiscShare), soft at the edge.
        using var shade = Fill(Radial(new SKPoint(s / 2, s / 2), s * ChipArt.DiscShare * 1.08f,
            [Alpha(SKColors.Black, 0.55f), Alpha(SKColors.Black, 0.35f), Alpha(SKColors.Black, 0f)], [0f, 0.72f, 1f]));
        shade.MaskFilter = Blur(s * 0.02f);
        c.DrawCircle(s / 2, s / 2, s * ChipArt.DiscShare * 1.08f, shade);
    }

    private static void PaintBooth(SKCanvas c, float w, float h)
    {
        // The inset leaves room inside the sprite for the shadow and the rim. The radius is
        // slightly more than half of this rectangle's height, and Skia scales such radii down to
        // fit, so the ends are full half circles.
        var outer = Rounded(new SKRect(2, 3, w - 2, h - 2), h / 2 - 2);
        Shadow(c, outer, 2, 2.5f, 0.5f);
        using (var body = Fill(Vertical(outer.Rect, [Hex("#2B1C10"), Hex("#4A321C"), Hex("#24160B")])))
            c.DrawRoundRect(outer, body);
        using (var rim = Stroke(GoldShader(outer.Rect), 1.6f))
            c.DrawRoundRect(outer, rim);

        // Five racks of chips lying in the tray, one colour each, lit from above.
        SKColor[] racks = [Hex("#2F6FE0"), Hex("#1E9F58"), Hex("#D3303B"), Hex("#6E35C2"), Hex("#2F6FE0")];
        // The racks share the width left after 8 units at each end. With w = 116 a slot is 20
        // wide, and the first well runs from 9.5 to 26.5 after its 1.5 inset on both sides.
        float slot = (w - 16) / racks.Length;
        for (int i = 0; i < racks.Length; i++)
        {
            var r = new SKRect(8 + i * slot + 1.5f, 8, 8 + (i + 1) * slot - 1.5f, h - 7);
            using (var well = Fill(Alpha(SKColors.Black, 0.45f)))
                c.DrawRoundRect(r, 3, 3, well);
            var chips = new SKRect(r.Left + 1.5f, r.Top + 2, r.Right - 1.5f, r.Bottom - 1.5f);
            using (var stack = Fill(Vertical(chips, [Lighten(racks[i], 0.35f), racks[i], Darken(racks[i], 0.4f)])))
                c.DrawRoundRect(chips, 2.5f, 2.5f, stack);
            using var ridge = Stroke(Alpha(SKColors.White, 0.55f), 0.8f);
            // Thin light lines every 3 units suggest the edges of separate chips. A stack from 11
            // to 25 gets four, at 13.5, 16.5, 19.5 and 22.5.
            for (float x = chips.Left + 2.5f; x < chips.Right - 1; x += 3f)
                c.DrawLine(x, chips.Top + 1, x, chips.Bottom - 1, ridge);
        }

        // Drawn last so that the shine lies over the racks as well as the tray; it fades to
        // nothing at half height.
        using var gloss = Fill(Vertical(new SKRect(0, 3, w, h / 2), [Alpha(SKColors.White, 0.22f), Alpha(SKColors.White, 0f)]));
        c.DrawRoundRect(Rounded(new SKRect(4, 4, w - 4, h / 2), h / 3), gloss);
    }

    private static void PaintPlate(SKCanvas c, float w, float h)
    {
        // The rectangle is h - 2 high and the radius is half of that, which makes both ends exact
        // half circles.
        var shape = Rounded(new SKRect(1, 1, w - 1, h - 1), h / 2 - 1);
        Shadow(c, shape, 1.5f, 1.5f, 0.5f);
        using (var body = Fill(Vertical(shape.Rect, [Hex("#101C27"), Hex("#0A131B")])))
            c.DrawRoundRect(shape, body);
        using (var rim = Stroke(GoldShader(shape.Rect), 1.3f))
            c.DrawRoundRect(shape, rim);
        // A small "+" at the right end: the plate opens the wallet.
        using var plus = Stroke(Alpha(GoldLight, 0.9f), 1.4f);
        // This is the centre of the plate's right-hand half circle, so the plus stays centred in
        // the rounded end whatever the width.
        float cx = w - h / 2, cy = h / 2, arm = h * 0.16f;
        c.DrawLine(cx - arm, cy, cx + arm, cy, plus);
        c.DrawLine(cx, cy - arm, cx, cy + arm, plus);
    }

    private static void PaintLight(SKCanvas c, float s)
    {
        // Alpha reaches zero exactly at the circle's radius, so the glow has no visible edge where
        // the sprite ends.
        using var glow = Fill(Radial(new SKPoint(s / 2, s / 2), s / 2,
            [Alpha(GoldLight, 0.95f), Alpha(Gold, 0.7f), Alpha(Gold, 0f)], [0f, 0.62f, 1f]));
        c.DrawCircle(s / 2, s / 2, s / 2, glow);
    }

    private static void PaintFrame(SKCanvas c, float s)
    {
        var centre = new SKPoint(s / 2, s / 2);
        // The shadow is a filled disc, not a ring, so it also darkens the middle of the frame.
        using (var shadow = Fill(Alpha(SKColors.Black, 0.5f)))
        {
            shadow.MaskFilter = Blur(1.6f);
            c.DrawCircle(centre.X, centre.Y + 1.2f, s / 2 - 2, shadow);
        }

        // A stroke is centred on its path: 3.2 wide at radius s / 2 - 2.6, it covers s / 2 - 4.2
        // to s / 2 - 1 and stays one unit inside the sprite.
        using var ring = Stroke(Vertical(new SKRect(0, 0, s, s), [GoldLight, Gold, GoldDark]), 3.2f);
        c.DrawCircle(centre, s / 2 - 2.6f, ring);
    }

    private static void PaintEmptyAvatar(SKCanvas c, float s)
    {
        var centre = new SKPoint(s / 2, s / 2);
        using (var disc = Fill(Vertical(new SKRect(0, 0, s, s), [Hex("#3B5266"), Hex("#1C2A36")])))
            c.DrawCircle(centre, s / 2, disc);
        // The shoulders' oval reaches down to 1.15 s, past the disc and the sprite, so the figure
        // is clipped to the disc. Save and Restore keep that clip from affecting later drawing on
        // the canvas.
        c.Save();
        using (var builder = new SKPathBuilder())
        {
            builder.AddCircle(centre.X, centre.Y, s / 2, SKPathDirection.Clockwise);
            using var clip = builder.Detach();
            c.ClipPath(clip, antialias: true);
        }

        using var ink = Fill(Alpha(Hex("#C9D6E2"), 0.9f));
        c.DrawCircle(centre.X, s * 0.4f, s * 0.18f, ink);
        c.DrawOval(new SKRect(s * 0.18f, s * 0.64f, s * 0.82f, s * 1.15f), ink);
        c.Restore();
    }

    private static void PaintDigit(SKCanvas c, float w, float h, string text, ArtContext ctx)
    {
        using var font = new SKFont(ctx.Bold, h * 0.86f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var at = new SKPoint(w / 2, h / 2);
        // The outline goes first because half of its stroke falls inside the glyph, where the gold
        // fill then covers it. With h = 40 the stroke is 4 wide and about 2 remain visible. Round
        // joins prevent spikes at sharp corners.
        using (var outline = Stroke(Hex("#3A2508"), h * 0.1f))
        {
            outline.StrokeJoin = SKStrokeJoin.Round;
            CentredText(c, text, at, font, outline);
        }

        // The gradient runs from 0.1 h to 0.9 h, close to the height of the digit, so little of
        // its colour range is lost in the empty margins.
        using var ink = Fill(Vertical(new SKRect(0, h * 0.1f, w, h * 0.9f), [GoldLight, Gold, Hex("#C08A2E")]));
        CentredText(c, text, at, font, ink);
    }
}
