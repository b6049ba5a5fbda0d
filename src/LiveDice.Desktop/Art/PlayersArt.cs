/*
 * Adds the sprites around the players to the catalogue, all but the crown sized from
 * PlayersLayout, with the podium panel and the card painted by the shared dialog panel. Each entry
 * is a closure that SpritePainter runs later, perhaps on several threads at once, so the paint
 * methods use only their arguments and read-only colours. One place number picks the metal for a
 * badge, pedestal and podium ring, which keeps them in matching colours. The same ring painter
 * serves the slot frame, the others' seat and the podium rings.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>
/// The players' pieces: the gold frame of a top slot, its rank badges, the name pill, the other players'
/// seat, and the podium dialog (plate, pedestals, rings in gold, silver and bronze, the crown, the user's
/// line) and the detail card.
/// </summary>
public sealed class PlayersArt : ISpriteFamily
{
    /// <summary>
    /// Indexed by place minus one: places 1 to 3 give gold, silver and bronze, and the fourth, blue
    /// set is used only by the badge for place 4. The badge loop needs all four entries.
    /// </summary>
    private static readonly (SKColor Light, SKColor Mid, SKColor Dark)[] Metals =
    [
        (GoldLight, Gold, GoldDark),
        (Hex("#F4F7FA"), Hex("#C4CCD6"), Hex("#7D8896")),
        (Hex("#F3C9A0"), Hex("#C5834E"), Hex("#7A4A24")),
        (Hex("#9FD0E8"), Hex("#3F7FA8"), Hex("#1E425C")),
    ];

    public void Register(SpriteCatalogue catalogue)
    {
        float frame = PlayersLayout.SlotFrameSize;
        catalogue.Add(SpriteIds.SlotFrame, frame, frame, (c, _) => PaintRing(c, frame, Metals[0], 2.8f));
        var pill = PlayersLayout.NamePillSize;
        catalogue.Add(SpriteIds.NamePill, pill.X, pill.Y, (c, _) => PaintPill(c, pill.X, pill.Y));
        catalogue.Add(SpriteIds.OthersSeat, frame, frame, (c, _) => PaintOthers(c, frame));
        float badge = PlayersLayout.RankBadgeSize;
        for (int place = 1; place <= 4; place++)
        {
            // A local of the loop body, so each closure keeps its own metal. The loop variable
            // itself is shared by all iterations and would already be 5 when the sprite is
            // painted.
            var metal = Metals[place - 1];
            catalogue.Add(SpriteIds.RankBadge(place), badge, badge, (c, _) => PaintBadge(c, badge, metal));
        }

        var podium = PlayersLayout.PodiumSize;
        catalogue.Add(SpriteIds.PodiumPanel, podium.X, podium.Y, (c, _) => DialogPanelArt.PaintPanel(c, podium.X, podium.Y));
        var card = PlayersLayout.CardSize;
        catalogue.Add(SpriteIds.Card, card.X, card.Y, (c, _) => DialogPanelArt.PaintPanel(c, card.X, card.Y));
        var mine = PlayersLayout.MyRankSize;
        catalogue.Add(SpriteIds.MyRankPlate, mine.X, mine.Y, (c, _) => PaintLine(c, mine.X, mine.Y));
        catalogue.Add(SpriteIds.Crown, 34, 24, (c, _) => PaintCrown(c, 34, 24));

        var pedestals = new[] { PlayersLayout.PedestalSize1, PlayersLayout.PedestalSize2, PlayersLayout.PedestalSize3 };
        for (int place = 1; place <= 3; place++)
        {
            var size = pedestals[place - 1];
            var metal = Metals[place - 1];
            catalogue.Add(SpriteIds.Pedestal(place), size.X, size.Y, (c, _) => PaintPedestal(c, size.X, size.Y, metal));
            // The ring sprite reaches 4 units past the avatar on each side. With a stroke of 3.4
            // its inner edge lies 4.6 from the sprite's edge, 0.6 inside the rim of a centred
            // avatar, so no gap shows.
            float ring = place == 1 ? PlayersLayout.PodiumAvatar1 + 8 : PlayersLayout.PodiumAvatar + 8;
            catalogue.Add(SpriteIds.PodiumRing(place), ring, ring, (c, _) => PaintRing(c, ring, metal, 3.4f));
        }
    }

    private static void PaintRing(SKCanvas c, float s, (SKColor Light, SKColor Mid, SKColor Dark) metal, float width)
    {
        using (var shadow = Fill(Alpha(SKColors.Black, 0.5f)))
        {
            shadow.MaskFilter = Blur(1.6f);
            c.DrawCircle(s / 2, s / 2 + 1.2f, s / 2 - 2, shadow);
        }

        using var ring = Stroke(Vertical(new SKRect(0, 0, s, s), [metal.Light, metal.Mid, metal.Dark, metal.Mid]), width);
        // A stroke straddles its radius, so half the width is taken off to keep the outer edge 1.2
        // inside the sprite. A width of 2.8 gives a band from s/2 - 4 to s/2 - 1.2.
        c.DrawCircle(s / 2, s / 2, s / 2 - width / 2 - 1.2f, ring);
        using var shine = Stroke(Alpha(SKColors.White, 0.45f), 0.7f);
        // Skia counts angles clockwise from the right, so 200 to 280 degrees lights the upper left
        // of the ring.
        c.DrawArc(new SKRect(width, width, s - width, s - width), 200, 80, false, shine);
    }

    private static void PaintPill(SKCanvas c, float w, float h)
    {
        // The half-unit inset keeps the 0.8 rim inside the sprite, as 0.4 of it falls outside the
        // shape. The corner radius is half the inset height, which makes the ends fully round.
        var shape = Rounded(new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f), h / 2 - 0.5f);
        using (var body = Fill(Vertical(shape.Rect, [Alpha(Hex("#0E1822"), 0.92f), Alpha(Hex("#060C12"), 0.92f)])))
            c.DrawRoundRect(shape, body);
        using var rim = Stroke(Alpha(Gold, 0.75f), 0.8f);
        c.DrawRoundRect(shape, rim);
    }

    private static void PaintBadge(SKCanvas c, float s, (SKColor Light, SKColor Mid, SKColor Dark) metal)
    {
        using (var shadow = Fill(Alpha(SKColors.Black, 0.55f)))
        {
            shadow.MaskFilter = Blur(0.8f);
            c.DrawCircle(s / 2, s / 2 + 0.6f, s / 2 - 0.6f, shadow);
        }

        using (var disc = Fill(Radial(new SKPoint(s * 0.38f, s * 0.32f), s * 0.7f, [metal.Light, metal.Mid, metal.Dark])))
            c.DrawCircle(s / 2, s / 2, s / 2 - 1, disc);
        using var rim = Stroke(Alpha(metal.Dark, 0.9f), 0.8f);
        c.DrawCircle(s / 2, s / 2, s / 2 - 1.2f, rim);
    }

    /// <summary>Three people, the one in front larger, on a dark disc in a gold ring.</summary>
    private static void PaintOthers(SKCanvas c, float s)
    {
        var centre = new SKPoint(s / 2, s / 2);
        float r = s / 2 - 3.5f;
        using (var disc = Fill(Vertical(new SKRect(0, 0, s, s), [Hex("#35566E"), Hex("#142432")])))
            c.DrawCircle(centre, r, disc);
        c.Save();
        using (var builder = new SKPathBuilder())
        {
            builder.AddCircle(centre.X, centre.Y, r, SKPathDirection.Clockwise);
            using var clip = builder.Detach();
            c.ClipPath(clip, antialias: true);
        }

        foreach (var (dx, scale, alpha) in new[] { (-0.22f, 0.72f, 0.7f), (0.22f, 0.72f, 0.7f), (0f, 1f, 0.95f) })
        {
            using var ink = Fill(Alpha(Hex("#D5E2EC"), alpha));
            float x = centre.X + dx * s;
            c.DrawCircle(x, s * (0.44f - 0.02f * scale), s * 0.12f * scale, ink);
            // The front figure's shoulders run from 0.62s to 1.12s, past the sprite, and the
            // circular clip trims them. The smaller figures, at scale 0.72, end at 0.98s.
            c.DrawOval(new SKRect(x - s * 0.22f * scale, s * (0.62f + 0.04f * (1 - scale)), x + s * 0.22f * scale, s * (0.62f + 0.5f * scale)), ink);
        }

        c.Restore();
        // Drawn after the restore, or the clip at s/2 - 3.5 would cut away most of the ring. The
        // disc ends 0.5 past the ring's inner edge, so no gap shows between them.
        PaintRing(c, s, Metals[0], 2.8f);
    }

    private static void PaintLine(SKCanvas c, float w, float h)
    {
        var shape = Rounded(new SKRect(1, 1, w - 1, h - 1), h / 2 - 1);
        using (var body = Fill(Horizontal(shape.Rect, [Alpha(Hex("#3A2A0E"), 0.9f), Alpha(Hex("#1A1408"), 0.9f), Alpha(Hex("#3A2A0E"), 0.9f)])))
            c.DrawRoundRect(shape, body);
        using var rim = Stroke(GoldShader(shape.Rect), 1.2f);
        c.DrawRoundRect(shape, rim);
    }

    private static void PaintPedestal(SKCanvas c, float w, float h, (SKColor Light, SKColor Mid, SKColor Dark) metal)
    {
        var front = Rounded(new SKRect(3, 6, w - 3, h), 4);
        Shadow(c, front, 2, 2, 0.45f);
        using (var body = Fill(Horizontal(front.Rect, [metal.Dark, metal.Mid, metal.Light, metal.Mid, metal.Dark], [0f, 0.25f, 0.5f, 0.75f, 1f])))
            c.DrawRoundRect(front, body);
        // The top face, seen a little from above.
        var top = Rounded(new SKRect(1, 1, w - 1, 10), 4);
        using (var face = Fill(Vertical(top.Rect, [SKColors.White.WithAlpha(230), metal.Light])))
            c.DrawRoundRect(top, face);
        using var edge = Stroke(Alpha(metal.Dark, 0.8f), 0.8f);
        // Outlined last, so the front's upper edge at y = 6 stays visible across the top face,
        // which spans 1 to 10.
        c.DrawRoundRect(front, edge);
    }

    private static void PaintCrown(SKCanvas c, float w, float h)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(w * 0.08f, h * 0.92f);
        builder.LineTo(w * 0.04f, h * 0.3f);
        builder.LineTo(w * 0.3f, h * 0.55f);
        builder.LineTo(w * 0.5f, h * 0.08f);
        builder.LineTo(w * 0.7f, h * 0.55f);
        builder.LineTo(w * 0.96f, h * 0.3f);
        builder.LineTo(w * 0.92f, h * 0.92f);
        builder.Close();
        using var path = builder.Detach();
        using (var shadow = Fill(Alpha(SKColors.Black, 0.45f)))
        {
            shadow.MaskFilter = Blur(1.2f);
            c.Save();
            c.Translate(0, 1.2f);
            c.DrawPath(path, shadow);
            c.Restore();
        }

        using (var gold = Fill(GoldShader(new SKRect(0, 0, w, h))))
            c.DrawPath(path, gold);
        using (var rim = Stroke(GoldDark, 0.8f))
            c.DrawPath(path, rim);
        using var jewel = Fill(Hex("#D8344A"));
        c.DrawCircle(w * 0.5f, h * 0.66f, h * 0.1f, jewel);
        using var pearls = Fill(GoldLight);
        // The pearls sit at the crown's three tips; the middle tip is higher, hence its own
        // height. The exact comparison holds because 0.5 is the same literal in both places.
        foreach (float x in new[] { 0.04f, 0.5f, 0.96f })
            c.DrawCircle(w * x, x == 0.5f ? h * 0.1f : h * 0.3f, h * 0.07f, pearls);
    }
}
