/*
 * Paints the wallet and lobby sprites and registers each one under its id, with a size and a paint
 * callback. Register is the way in: Plate and Button wrap painters that belong to DialogArt, while
 * the backdrop, the pack tile and the tag are painted by methods here. The fields are fixed
 * colours, so a callback depends only on the sizes and flags it captured at registration. Sizes
 * come from HostLayout, except for the price and the tag, whose numbers are written out in
 * Register.
 */
using System.Numerics;
using LiveDice.Desktop.Host;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>
/// The host's wallet and lobby: a deep navy backdrop with a warm light and a faint pattern of pips, the
/// dark-glass cards and pills in gold frames, the pack tiles, and the gold and dark buttons.
/// </summary>
public sealed class HostArt : ISpriteFamily
{
    private static readonly SKColor Navy = Hex("#0B2D52");
    private static readonly SKColor NavyDeep = Hex("#06142C");
    /// <summary>
    /// Serves as the outermost stop of the ground gradient and as the vignette's colour, so a
    /// change here darkens or lightens the backdrop's edges twice over.
    /// </summary>
    private static readonly SKColor Night = Hex("#020814");

    public void Register(SpriteCatalogue catalogue)
    {
        var canvas = HostLayout.Canvas;
        catalogue.Add(HostSprites.Backdrop, canvas.X, canvas.Y, (c, _) => PaintBackdrop(c, canvas.X, canvas.Y));
        Plate(catalogue, HostSprites.Card, HostLayout.BalanceCardSize, 0.9f);
        Plate(catalogue, HostSprites.CardTall, HostLayout.GameCardSize, 0.9f);
        Plate(catalogue, HostSprites.Pill, HostLayout.PillSize, 0.85f);
        Plate(catalogue, HostSprites.Message, HostLayout.ToastSize, 0.94f);
        var pack = HostLayout.PackSize;
        catalogue.Add(HostSprites.Pack, pack.X, pack.Y, (c, _) => PaintPack(c, pack.X, pack.Y, pressed: false));
        // The pressed look is a separate sprite whose id is derived from the pack's own; it keeps
        // the same size so that one can stand in for the other.
        catalogue.Add(Game.Scene.SpriteIds.Pressed(HostSprites.Pack), pack.X, pack.Y, (c, _) => PaintPack(c, pack.X, pack.Y, pressed: true));
        // The size is given twice, to the catalogue and to the painter, and both must change
        // together or the button no longer fills its sprite.
        catalogue.Add(HostSprites.Price, 76, 26, (c, _) => DialogArt.PaintButton(c, 76, 26, gold: true, pressed: false));
        catalogue.Add(HostSprites.Tag, 96, 24, (c, _) => PaintTag(c, 96, 24));
        Button(catalogue, HostSprites.ButtonGold, HostLayout.WideButtonSize, gold: true);
        Button(catalogue, HostSprites.ButtonPlay, HostLayout.PlaySize, gold: true);
        Button(catalogue, HostSprites.ButtonDark, HostLayout.WideButtonSize, gold: false);
    }

    private static void Plate(SpriteCatalogue catalogue, string id, Vector2 size, float opacity) =>
        catalogue.Add(id, size.X, size.Y, (c, _) => DialogArt.PaintPanel(c, size.X, size.Y, opacity));

    /// <summary>
    /// Registers two sprites for one id, the normal one and the one under its pressed id, differing
    /// only in the flag passed to the painter.
    /// </summary>
    private static void Button(SpriteCatalogue catalogue, string id, Vector2 size, bool gold)
    {
        catalogue.Add(id, size.X, size.Y, (c, _) => DialogArt.PaintButton(c, size.X, size.Y, gold, pressed: false));
        catalogue.Add(Game.Scene.SpriteIds.Pressed(id), size.X, size.Y, (c, _) => DialogArt.PaintButton(c, size.X, size.Y, gold, pressed: true));
    }

    private static void PaintBackdrop(SKCanvas c, float w, float h)
    {
        var all = new SKRect(0, 0, w, h);
        var centre = new SKPoint(w / 2, h * 0.36f);
        using (var ground = Fill(Radial(centre, h * 0.8f, [Hex("#163F6B"), Navy, NavyDeep, Night], [0f, 0.35f, 0.7f, 1f])))
            c.DrawRect(all, ground);
        Grain(c, all, 0.05f, seed: 11);

        // A faint scatter of die pips, like a pattern printed on the wall.
        var random = new Random(5);
        // The fixed seed of 5 gives the same scatter at each painting. One number is drawn per
        // grid position, so changing the grid or the canvas size reshuffles the pips.
        using (var pip = Fill(Alpha(Gold, 0.05f)))
        {
            // Rows are 34 apart and every other one is shifted by half a step: y = 14 gives 14 /
            // 34 = 0.41 and a start at x = 17, y = 48 gives 1.41 and a start at x = 34. About two
            // positions in three get a pip.
            for (float y = 14; y < h; y += 34)
                for (float x = (y / 34 % 2) * 17 + 10; x < w; x += 34)
                    if (random.Next(3) > 0)
                        c.DrawCircle(x, y, 2.2f, pip);
        }

        // Warm light from above, and the edges falling into the dark.
        using (var light = Fill(Radial(new SKPoint(w / 2, 0), w * 0.9f, [Alpha(Gold, 0.16f), Alpha(Gold, 0.04f), SKColors.Transparent], [0f, 0.5f, 1f])))
            c.DrawRect(all, light);
        // The radius is 0.55 of the diagonal, so a corner lies at 0.5 / 0.55 = 0.91 of it, well
        // into the last band. The first 60% of the radius stays clear.
        using var vignette = Fill(Radial(new SKPoint(w / 2, h / 2), MathF.Sqrt(w * w + h * h) * 0.55f,
            [SKColors.Transparent, SKColors.Transparent, Alpha(Night, 0.75f)], [0f, 0.6f, 1f]));
        c.DrawRect(all, vignette);
    }

    /// <summary>A pack: a dark-glass tile in a gold frame; pressed, lit from within.</summary>
    private static void PaintPack(SKCanvas c, float w, float h, bool pressed)
    {
        DialogArt.PaintPanel(c, w, h, pressed ? 1f : 0.88f);
        if (!pressed)
            return;
        var inner = new SKRect(6, 6, w - 6, h - 6);
        // Drawn over the finished panel, and held 6 units inside the sprite's edge so that the
        // light does not spill across the frame.
        using var glow = Fill(Radial(new SKPoint(w / 2, h * 0.45f), w * 0.7f, [Alpha(Gold, 0.35f), SKColors.Transparent]));
        c.DrawRoundRect(Rounded(inner, 12), glow);
    }

    /// <summary>A white tag with a soft gloss, tinted by the element's colour.</summary>
    private static void PaintTag(SKCanvas c, float w, float h)
    {
        var rect = new SKRect(1, 1, w - 1, h - 1);
        // For a height of 24 the radius is 11, exactly half of the 22 left after the inset, which
        // makes both ends full half circles.
        var shape = Rounded(rect, h / 2 - 1);
        using (var fill = Fill(Vertical(rect, [SKColors.White, Hex("#D8D8D8")])))
            c.DrawRoundRect(shape, fill);
        using (var shine = Fill(Vertical(new SKRect(4, 2, w - 4, h / 2), [Alpha(SKColors.White, 0.6f), Alpha(SKColors.White, 0f)])))
            c.DrawRoundRect(Rounded(new SKRect(5, 2.5f, w - 5, h / 2), h / 4), shine);
        using var edge = Stroke(Alpha(SKColors.Black, 0.35f), 1f);
        c.DrawRoundRect(shape, edge);
    }
}
