/*
 * Paints small parts of the settings, maintenance and loading views. Register gives the catalogue
 * a callback for each sprite: the speaker and the switch each have one painter with an on flag,
 * the maintenance badge has its own, and the two loading bar sprites are painted inside Register.
 * Apart from the bar, whose size comes from DialogsLayout, the shapes use literal coordinates that
 * fit the sizes written in Register, so the two must change together.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The settings' sound icons and switch, the maintenance badge and the loading bar.</summary>
public sealed class DialogIconArt : ISpriteFamily
{
    public void Register(SpriteCatalogue catalogue)
    {
        catalogue.Add(SpriteIds.SoundOn, 40, 40, (c, _) => PaintSpeaker(c, on: true));
        catalogue.Add(SpriteIds.SoundOff, 40, 40, (c, _) => PaintSpeaker(c, on: false));
        catalogue.Add(SpriteIds.SwitchOn, 56, 30, (c, _) => PaintSwitch(c, on: true));
        catalogue.Add(SpriteIds.SwitchOff, 56, 30, (c, _) => PaintSwitch(c, on: false));
        catalogue.Add(SpriteIds.Maintenance, 64, 64, (c, _) => PaintMaintenance(c));
        var bar = DialogsLayout.LoadingBarSize;
        catalogue.Add(SpriteIds.LoadingBarTrack, bar.X, bar.Y, (c, _) =>
        {
            // The radius equals half the inset height, which gives fully round ends. The half unit
            // inset leaves room for the rim's stroke.
            var r = Rounded(new SKRect(0.5f, 0.5f, bar.X - 0.5f, bar.Y - 0.5f), bar.Y / 2 - 0.5f);
            using var fill = Fill(Vertical(r.Rect, [Alpha(SKColors.Black, 0.7f), Alpha(Hex("#1B2333"), 0.85f)]));
            c.DrawRoundRect(r, fill);
            using var rim = Stroke(Alpha(Gold, 0.6f), 0.9f);
            c.DrawRoundRect(r, rim);
        });
        catalogue.Add(SpriteIds.LoadingBarFill, bar.X, bar.Y, (c, _) =>
        {
            // The fill is inset by 2, against 0.5 for the track, so the track shows as an even
            // border of 1.5 when both sprites lie at the same place. The bar has to be higher than
            // 4 for anything to remain.
            var r = Rounded(new SKRect(2, 2, bar.X - 2, bar.Y - 2), bar.Y / 2 - 2);
            using var fill = Fill(GoldShader(r.Rect));
            c.DrawRoundRect(r, fill);
        });
    }

    /// <summary>
    /// Shared backing for both speaker icons. At size 40 the gold circle has radius 18.5 and the
    /// dark one 16, which leaves a ring 2.5 wide.
    /// </summary>
    private static void Disc(SKCanvas c, float s)
    {
        var centre = new SKPoint(s / 2, s / 2);
        using (var ring = Fill(GoldShader(new SKRect(0, 0, s, s))))
            c.DrawCircle(centre, s / 2 - 1.5f, ring);
        using var disc = Fill(Radial(new SKPoint(s * 0.4f, s * 0.35f), s * 0.7f, [Hex("#2C3A5E"), Hex("#111A2E")]));
        c.DrawCircle(centre, s / 2 - 4, disc);
    }

    private static void PaintSpeaker(SKCanvas c, bool on)
    {
        Disc(c, 40);
        using var ink = Fill(on ? Hex("#FFF1C9") : Hex("#9AA0AD"));
        using var body = new SKPathBuilder();
        body.MoveTo(11, 16);
        body.LineTo(16, 16);
        body.LineTo(22, 10.5f);
        body.LineTo(22, 29.5f);
        body.LineTo(16, 24);
        body.LineTo(11, 24);
        body.Close();
        PathPaint.Draw(c, body, ink);
        if (on)
        {
            using var wave = Stroke(Hex("#FFF1C9"), 2f);
            wave.StrokeCap = SKStrokeCap.Round;
            using var small = new SKPathBuilder();
            // Angle 0 points right, so starting at -50 and sweeping 100 centres the wave on the
            // speaker's axis at y 20. The larger arc uses the same angles.
            small.AddArc(new SKRect(19, 14, 29, 26), -50, 100);
            PathPaint.Draw(c, small, wave);
            using var large = new SKPathBuilder();
            large.AddArc(new SKRect(18, 9.5f, 33, 30.5f), -50, 100);
            PathPaint.Draw(c, large, wave);
        }
        else
        {
            using var cross = Stroke(Hex("#E0605A"), 2.4f);
            cross.StrokeCap = SKStrokeCap.Round;
            // The cross takes the place of the waves, to the right of the cone, so the speaker
            // itself is the same shape in both states.
            c.DrawLine(25, 15.5f, 31, 24.5f, cross);
            c.DrawLine(31, 15.5f, 25, 24.5f, cross);
        }
    }

    private static void PaintSwitch(SKCanvas c, bool on)
    {
        var rect = new SKRect(2, 3, 54, 27);
        var shape = Rounded(rect, 12);
        Shadow(c, shape, 1.5f, 1.6f, 0.5f);
        using (var fill = Fill(Vertical(rect, on ? [Hex("#7BD04A"), Hex("#3F8A1B")] : [Hex("#4A505C"), Hex("#2A2E37")])))
            c.DrawRoundRect(shape, fill);
        using (var rim = Stroke(Alpha(GoldLight, 0.7f), 1.2f))
            c.DrawRoundRect(shape, rim);
        // Either centre is 13 from its end of the track, 54 - 41 or 15 - 2, so a knob of radius 10
        // keeps a gap of 3 on both sides.
        float x = on ? 41 : 15;
        using (var knob = Fill(Radial(new SKPoint(x - 3, 11), 14, [SKColors.White, Hex("#E9E2CF")])))
            c.DrawCircle(x, 15, 10, knob);
        using var ring = Stroke(Alpha(GoldDark, 0.7f), 1f);
        c.DrawCircle(x, 15, 10, ring);
    }

    /// <summary>A gold gear with a spanner across it.</summary>
    private static void PaintMaintenance(SKCanvas c)
    {
        var centre = new SKPoint(32, 32);
        using var gear = new SKPathBuilder();
        const int teeth = 10;
        // Twenty points, 18 degrees apart, alternate between radius 27 and 21, which gives ten
        // pointed teeth. The first point is a tip at (59, 32).
        for (int i = 0; i < teeth * 2; i++)
        {
            float a = i * MathF.PI / teeth;
            float r = i % 2 == 0 ? 27 : 21;
            var p = new SKPoint(centre.X + MathF.Cos(a) * r, centre.Y + MathF.Sin(a) * r);
            if (i == 0) gear.MoveTo(p);
            else gear.LineTo(p);
        }
        gear.Close();
        using (var shadow = Fill(Alpha(SKColors.Black, 0.45f)))
        {
            shadow.MaskFilter = Blur(2);
            c.Save();
            c.Translate(0, 2);
            // The same builder is drawn again below for the gold fill, so this relies on
            // PathPaint.Draw leaving its contents in place.
            PathPaint.Draw(c, gear, shadow);
            c.Restore();
        }
        using (var fill = Fill(GoldShader(new SKRect(4, 4, 60, 60))))
            PathPaint.Draw(c, gear, fill);
        // The hole is an opaque dark disc, not a cut-out. It must follow the gold and come before
        // the spanner, which crosses it.
        using (var hole = Fill(Hex("#111A2E")))
            c.DrawCircle(centre, 10, hole);
        using var spanner = Stroke(Hex("#E8ECF2"), 6);
        spanner.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(18, 46, 44, 20, spanner);
        using var jaw = Stroke(Hex("#E8ECF2"), 3);
        // Its centre continues the handle's diagonal by 2 each way, so the ring sits on the
        // handle's end.
        c.DrawCircle(46, 18, 6, jaw);
    }
}
