using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The six die faces: ivory rounded cubes with a soft shadow; the one and the four have red pips.</summary>
public sealed class DiceArt : ISpriteFamily
{
    private static readonly SKColor Ivory = Hex("#FFFBEF");
    private static readonly SKColor IvoryMid = Hex("#F3E9D2");
    private static readonly SKColor IvoryDeep = Hex("#D2C29C");
    private static readonly SKColor PipRed = Hex("#C8102E");
    private static readonly SKColor PipDark = Hex("#1F1B24");

    public void Register(SpriteCatalogue catalogue)
    {
        float s = RoundLayout.DieSpriteSize;
        for (int face = 1; face <= 6; face++)
        {
            int value = face;
            catalogue.Add(SpriteIds.Die(value), s, s, (c, _) => PaintDie(c, s, value));
        }
        catalogue.Add(SpriteIds.DieSlot, s, s, (c, _) => PaintSlot(c, s));
    }

    /// <summary>Pip centres on a unit face, by value.</summary>
    internal static IReadOnlyList<SKPoint> Pips(int value)
    {
        const float lo = 0.27f, mid = 0.5f, hi = 0.73f;
        return value switch
        {
            1 => [new(mid, mid)],
            2 => [new(hi, lo), new(lo, hi)],
            3 => [new(hi, lo), new(mid, mid), new(lo, hi)],
            4 => [new(lo, lo), new(hi, lo), new(lo, hi), new(hi, hi)],
            5 => [new(lo, lo), new(hi, lo), new(mid, mid), new(lo, hi), new(hi, hi)],
            6 => [new(lo, lo), new(hi, lo), new(lo, mid), new(hi, mid), new(lo, hi), new(hi, hi)],
            _ => throw new ArgumentOutOfRangeException(nameof(value), value, "a die shows 1 to 6"),
        };
    }

    /// <summary>An empty socket where a die goes: a dark recess with a faint gold edge.</summary>
    private static void PaintSlot(SKCanvas c, float s)
    {
        float pad = s * 0.12f;
        var body = new SKRect(pad, pad, s - pad, s - pad);
        var shape = Rounded(body, body.Width * 0.2f);
        using (var recess = Fill(Vertical(body, [Alpha(SKColors.Black, 0.55f), Alpha(SKColors.Black, 0.3f)])))
            c.DrawRoundRect(shape, recess);
        using (var edge = Stroke(Alpha(Gold, 0.45f), s * 0.03f))
            c.DrawRoundRect(shape, edge);
    }

    private static void PaintDie(SKCanvas c, float s, int value)
    {
        float pad = s * 0.08f;
        var body = new SKRect(pad, pad * 0.7f, s - pad, s - pad * 1.3f);
        float radius = body.Width * 0.2f;
        var shape = Rounded(body, radius);

        Shadow(c, shape, s * 0.045f, s * 0.035f, 0.55f);

        // The cube's sides: a deeper ivory band showing below and right of the face.
        using (var side = Fill(Vertical(body, [IvoryMid, IvoryDeep])))
            c.DrawRoundRect(shape, side);

        // The face, a little inset to the top-left, lit from the top-left.
        var faceRect = new SKRect(body.Left + s * 0.015f, body.Top + s * 0.01f, body.Right - s * 0.05f, body.Bottom - s * 0.065f);
        var face = Rounded(faceRect, radius * 0.85f);
        using (var fill = Fill(Radial(new SKPoint(faceRect.Left + faceRect.Width * 0.3f, faceRect.Top + faceRect.Height * 0.25f),
                   faceRect.Width * 1.05f, [Ivory, IvoryMid, Darken(IvoryMid, 0.08f)], [0f, 0.65f, 1f])))
            c.DrawRoundRect(face, fill);
        using (var gloss = Stroke(Alpha(SKColors.White, 0.85f), s * 0.018f))
        {
            c.Save();
            c.ClipRect(new SKRect(faceRect.Left, faceRect.Top, faceRect.Right, faceRect.MidY));
            c.DrawRoundRect(Rounded(SKRect.Inflate(faceRect, -s * 0.012f, -s * 0.012f), radius * 0.78f), gloss);
            c.Restore();
        }
        using (var rim = Stroke(Alpha(Darken(IvoryDeep, 0.35f), 0.55f), s * 0.012f))
            c.DrawRoundRect(shape, rim);

        var ink = value is 1 or 4 ? PipRed : PipDark;
        float r = value == 1 ? faceRect.Width * 0.13f : faceRect.Width * 0.085f;
        foreach (var p in Pips(value))
        {
            var at = new SKPoint(faceRect.Left + p.X * faceRect.Width, faceRect.Top + p.Y * faceRect.Height);
            // A drilled pip: a dark rim, the ink deeper at the top where the hole is in shadow, a light lip below.
            using (var lip = Fill(Alpha(SKColors.White, 0.7f)))
                c.DrawCircle(at.X + r * 0.08f, at.Y + r * 0.16f, r * 1.02f, lip);
            using var pip = Fill(Radial(new SKPoint(at.X - r * 0.25f, at.Y - r * 0.35f), r * 1.3f,
                [Lighten(ink, 0.18f), ink, Darken(ink, 0.45f)], [0f, 0.55f, 1f]));
            c.DrawCircle(at, r, pip);
        }
    }
}
