/*
 * Paints the larger set of dialog sprites: titled panels in several sizes, the loading screen, the
 * close button, list rows, and the plate, beads and bars used to show past results. Register is
 * the one entry point and takes nearly all sizes from DialogsLayout. The helpers Panel, Bead and
 * Bar add a sprite for an id and capture its size or colour, while the Paint methods draw on the
 * canvas they are given. Because the callbacks run later, they may use only captured values and
 * constants of the layout, and they keep no state between calls.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>
/// The dialogs' plates and parts: the panels (a dark glass in a gold frame with a title band), the close
/// button, the history rows, the road's plate, beads and bars, the gold and grey buttons.
/// </summary>
public sealed class DialogPanelArt : ISpriteFamily
{
    private static readonly SKColor Night = Hex("#0E1628");
    private static readonly SKColor Ink = Hex("#060A14");

    public void Register(SpriteCatalogue catalogue)
    {
        Panel(catalogue, SpriteIds.PanelRoomHistory, DialogsLayout.RoomHistorySize);
        Panel(catalogue, SpriteIds.PanelGameHistory, DialogsLayout.GameHistorySize);
        Panel(catalogue, SpriteIds.PanelPiggyBank, DialogsLayout.PiggyBankSize);
        Panel(catalogue, SpriteIds.PanelRule, DialogsLayout.RuleSize);
        Panel(catalogue, SpriteIds.PanelSetting, DialogsLayout.SettingSize);
        Panel(catalogue, SpriteIds.PanelMaintenance, DialogsLayout.MaintenanceSize);
        // The size is written twice, once for the sprite and once for the painter; both must
        // agree, or the background would not fill the sprite.
        catalogue.Add(SpriteIds.PanelLoading, 400, 720, (c, _) => PaintLoading(c, 400, 720));
        // The painter takes only the width and draws a circle from it, so CloseSize is expected to
        // be square.
        catalogue.Add(SpriteIds.DialogClose, DialogsLayout.CloseSize.X, DialogsLayout.CloseSize.Y, (c, _) => PaintClose(c, DialogsLayout.CloseSize.X));

        var row = DialogsLayout.RoomRowSize;
        catalogue.Add(SpriteIds.RoomRow, row.X, row.Y, (c, _) => PaintRow(c, row.X, row.Y, 0.55f));
        catalogue.Add(SpriteIds.HistoryRow, DialogsLayout.RowWidth, 56, (c, _) => PaintRow(c, DialogsLayout.RowWidth, 56, 0.6f));
        var plate = DialogsLayout.BeadPlateSize;
        catalogue.Add(SpriteIds.RoadPlate, plate.X, plate.Y, (c, _) => PaintRoadPlate(c, plate.X, plate.Y));

        // Beads and bars read the same SceneColors entries, so a result has one colour in both
        // forms. Triple has a bead but no bar.
        Bead(catalogue, SpriteIds.BeadSmall, Hex(SceneColors.Small));
        Bead(catalogue, SpriteIds.BeadBig, Hex(SceneColors.Big));
        Bead(catalogue, SpriteIds.BeadTriple, Hex(SceneColors.Triple));
        Bar(catalogue, SpriteIds.BarSmall, Hex(SceneColors.Small));
        Bar(catalogue, SpriteIds.BarBig, Hex(SceneColors.Big));

    }

    private static void Panel(SpriteCatalogue catalogue, string id, System.Numerics.Vector2 size) =>
        catalogue.Add(id, size.X, size.Y, (c, _) => PaintPanel(c, size.X, size.Y));

    /// <summary>A dialog plate: dark glass, a warm light from the top, a gold double frame and a title band with a rule under it.
    /// Opaque: the dim is drawn around the plate, not under it, so nothing of the table may show through.</summary>
    internal static void PaintPanel(SKCanvas c, float w, float h)
    {
        // The bottom margin is 6 against 4 elsewhere, which leaves more room for the shadow that
        // falls downwards.
        var rect = new SKRect(4, 4, w - 4, h - 6);
        var shape = Rounded(rect, 18);
        Shadow(c, shape, 4, 6, 0.6f);
        using (var fill = Fill(Vertical(rect, [Hex("#1A2440"), Night, Ink], [0f, 0.35f, 1f])))
            c.DrawRoundRect(shape, fill);

        c.Save();
        // The glow and the title band are square-cornered rectangles; the clip cuts them to the
        // plate's rounded shape.
        c.ClipRoundRect(shape, SKClipOperation.Intersect, true);
        using (var glow = Fill(Radial(new SKPoint(w / 2, rect.Top), w * 0.7f, [Alpha(Gold, 0.2f), SKColors.Transparent])))
            c.DrawRect(rect, glow);
        // The band is 48 high on a panel of any size and ends at y 52, so text laid out for the
        // title has to fit above that line.
        var band = new SKRect(rect.Left, rect.Top, rect.Right, rect.Top + 48);
        using (var bandFill = Fill(Vertical(band, [Alpha(SKColors.White, 0.1f), Alpha(SKColors.White, 0.02f)])))
            c.DrawRect(band, bandFill);
        c.Restore();

        // The gradient is transparent at both ends, so the rule fades out before it reaches the
        // frame. It is drawn after the clip is lifted and over the band, whose lower edge it
        // marks.
        using (var rule = Stroke(Horizontal(band, [SKColors.Transparent, Alpha(Gold, 0.85f), SKColors.Transparent]), 1.2f))
            c.DrawLine(rect.Left + 20, band.Bottom, rect.Right - 20, band.Bottom, rule);
        using (var diamond = Fill(GoldShader(new SKRect(w / 2 - 5, band.Bottom - 5, w / 2 + 5, band.Bottom + 5))))
        {
            using var path = new SKPathBuilder();
            // The diamond is centred on the rule and drawn after it, so it hides the middle of the
            // line. It is 12 wide and 9 high.
            path.MoveTo(w / 2, band.Bottom - 4.5f);
            path.LineTo(w / 2 + 6, band.Bottom);
            path.LineTo(w / 2, band.Bottom + 4.5f);
            path.LineTo(w / 2 - 6, band.Bottom);
            path.Close();
            PathPaint.Draw(c, path, diamond);
        }

        // The frame follows the fill, glow and band so that its inner half is not tinted by them.
        using (var frame = Stroke(GoldShader(rect), 2.6f))
            c.DrawRoundRect(shape, frame);
        var inner = SKRect.Inflate(rect, -5, -5);
        using (var line = Stroke(Alpha(GoldLight, 0.4f), 0.8f))
            c.DrawRoundRect(Rounded(inner, 13), line);
    }

    /// <summary>The loading screen: the felt's night with a soft light in the middle.</summary>
    private static void PaintLoading(SKCanvas c, float w, float h)
    {
        var rect = new SKRect(0, 0, w, h);
        using (var fill = Fill(Vertical(rect, [Hex("#0B2A2A"), Hex("#0A1A2E"), Hex("#070C18")], [0f, 0.55f, 1f])))
            c.DrawRect(rect, fill);
        // The light's centre lies at 0.42 of the height, between the trim lines at 0.26 and 0.8.
        // For a height of 720 that is about 302, with lines at 187 and 576.
        using (var light = Fill(Radial(new SKPoint(w / 2, h * 0.42f), w * 0.75f, [Alpha(Hex("#1F6B55"), 0.55f), SKColors.Transparent])))
            c.DrawRect(rect, light);
        using var trim = Stroke(Horizontal(rect, [SKColors.Transparent, Alpha(Gold, 0.7f), SKColors.Transparent]), 1f);
        c.DrawLine(20, h * 0.26f, w - 20, h * 0.26f, trim);
        c.DrawLine(20, h * 0.8f, w - 20, h * 0.8f, trim);
    }

    private static void PaintClose(SKCanvas c, float s)
    {
        float r = s / 2 - 2;
        var centre = new SKPoint(s / 2, s / 2);
        using (var shadow = Fill(Alpha(SKColors.Black, 0.5f)))
        {
            shadow.MaskFilter = Blur(1.4f);
            c.DrawCircle(centre.X, centre.Y + 1, r, shadow);
        }
        using (var ring = Fill(GoldShader(new SKRect(0, 0, s, s))))
            c.DrawCircle(centre, r, ring);
        // The red disc is 2.2 smaller in radius than the gold one beneath, and that difference is
        // the visible ring.
        using (var disc = Fill(Radial(new SKPoint(centre.X - 3, centre.Y - 4), r * 1.4f, [Hex("#8E2E2B"), Hex("#561413")])))
            c.DrawCircle(centre, r - 2.2f, disc);
        // Half the cross's extent along each axis. At a size of 32 the radius is 14 and the arms
        // reach 5.32 from the centre, well inside the ring.
        float a = r * 0.38f;
        using var cross = Stroke(Hex("#FFF4DA"), 2.6f);
        cross.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(centre.X - a, centre.Y - a, centre.X + a, centre.Y + a, cross);
        c.DrawLine(centre.X + a, centre.Y - a, centre.X - a, centre.Y + a, cross);
    }

    /// <summary>
    /// Opacity fades only the fill, so rows of different strength keep the same gold outline.
    /// </summary>
    private static void PaintRow(SKCanvas c, float w, float h, float opacity)
    {
        var rect = new SKRect(1, 1, w - 1, h - 1);
        var shape = Rounded(rect, 6);
        using (var fill = Fill(Vertical(rect, [Alpha(Hex("#22304F"), opacity), Alpha(Hex("#141C31"), opacity)])))
            c.DrawRoundRect(shape, fill);
        using var rim = Stroke(Alpha(Gold, 0.35f), 0.8f);
        c.DrawRoundRect(shape, rim);
    }

    private static void PaintRoadPlate(SKCanvas c, float w, float h)
    {
        var rect = new SKRect(1, 1, w - 1, h - 1);
        var shape = Rounded(rect, 8);
        using (var fill = Fill(Vertical(rect, [Alpha(Hex("#F3EBD8"), 0.12f), Alpha(Hex("#F3EBD8"), 0.06f)])))
            c.DrawRoundRect(shape, fill);
        using var grid = Stroke(Alpha(SKColors.White, 0.1f), 0.6f);
        int columns = 10, rows = 6;
        float pitch = DialogsLayout.BeadPitch;
        // Centres the grid on the plate. With a pitch of 20 and a width of 220, left is 110 - 100
        // = 10. Nothing clips the lines, so the plate must be at least 10 pitches wide and 6 high.
        float left = w / 2 - columns * pitch / 2, top = h / 2 - rows * pitch / 2;
        // The loops include the upper bound to draw the closing line: 11 verticals for 10 columns
        // and 7 horizontals for 6 rows.
        for (int i = 0; i <= columns; i++)
            c.DrawLine(left + i * pitch, top, left + i * pitch, top + rows * pitch, grid);
        for (int j = 0; j <= rows; j++)
            c.DrawLine(left, top + j * pitch, left + columns * pitch, top + j * pitch, grid);
        using var rim = Stroke(Alpha(Gold, 0.6f), 1f);
        c.DrawRoundRect(shape, rim);
    }

    private static void Bead(SpriteCatalogue catalogue, string id, SKColor colour)
    {
        float s = DialogsLayout.BeadSize;
        catalogue.Add(id, s, s, (c, _) =>
        {
            var centre = new SKPoint(s / 2, s / 2);
            // One unit is kept free round the bead for its shadow, which sits 0.8 lower and is
            // softened by a small blur.
            float r = s / 2 - 1;
            using (var shadow = Fill(Alpha(SKColors.Black, 0.45f)))
            {
                shadow.MaskFilter = Blur(0.9f);
                c.DrawCircle(centre.X, centre.Y + 0.8f, r, shadow);
            }
            using (var body = Fill(Radial(new SKPoint(centre.X - r * 0.35f, centre.Y - r * 0.4f), r * 1.6f, [Lighten(colour, 0.45f), colour, Darken(colour, 0.45f)], [0f, 0.45f, 1f])))
                c.DrawCircle(centre, r, body);
            using var rim = Stroke(Alpha(SKColors.White, 0.55f), 0.8f);
            // Drawing at r - 0.4 with a width of 0.8 puts the stroke's outer edge exactly on the
            // bead's edge, so the rim does not make it larger.
            c.DrawCircle(centre, r - 0.4f, rim);
        });
    }

    private static void Bar(SpriteCatalogue catalogue, string id, SKColor colour) =>
        catalogue.Add(id, DialogsLayout.BarWidth, 40, (c, _) =>
        {
            var rect = new SKRect(0.5f, 0.5f, DialogsLayout.BarWidth - 0.5f, 39.5f);
            // Dark, light, dark across the width makes the flat bar look like a rounded column.
            // The gradient does not vary with height, so stretching the sprite vertically would
            // leave the shading unchanged.
            using var fill = Fill(Horizontal(rect, [Darken(colour, 0.25f), Lighten(colour, 0.25f), Darken(colour, 0.2f)]));
            c.DrawRoundRect(Rounded(rect, 2.5f), fill);
        });
}
