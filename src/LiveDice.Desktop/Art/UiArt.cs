/*
 * Registers the slider's three sprites as paint callbacks with fixed sizes; the track and its fill
 * share a 120 by 12 box, so the fill can lie on the track without an offset.
 */
using LiveDice.Game.Scene;
using SkiaSharp;
using static LiveDice.Desktop.Art.ArtKit;

namespace LiveDice.Desktop.Art;

/// <summary>The parts the renderer draws sliders with: a track, its filled part and the knob.</summary>
public sealed class UiArt : ISpriteFamily
{
    public void Register(SpriteCatalogue catalogue)
    {
        catalogue.Add(SpriteIds.SliderTrack, 120, 12, (c, _) =>
        {
            var r = Rounded(new SKRect(0.5f, 0.5f, 119.5f, 11.5f), 5.5f);
            using var fill = Fill(Vertical(r.Rect, [Alpha(SKColors.Black, 0.75f), Alpha(Hex("#1B2333"), 0.85f)]));
            c.DrawRoundRect(r, fill);
            using var rim = Stroke(Alpha(Gold, 0.5f), 0.8f);
            c.DrawRoundRect(r, rim);
        });
        catalogue.Add(SpriteIds.SliderFill, 120, 12, (c, _) =>
        {
            // One unit further in than the track on each side, with the radius reduced by one as
            // well, so an even edge of the track stays visible around the gold.
            var r = Rounded(new SKRect(1.5f, 1.5f, 118.5f, 10.5f), 4.5f);
            using var fill = Fill(GoldShader(r.Rect));
            c.DrawRoundRect(r, fill);
        });
        catalogue.Add(SpriteIds.SliderKnob, 28, 28, (c, _) =>
        {
            using (var shadow = Fill(Alpha(SKColors.Black, 0.5f)))
            {
                shadow.MaskFilter = Blur(1.6f);
                // The shadow sits 1.2 lower than the knob and ends at 26.2, which leaves 1.8 of
                // the 28 high sprite for its blur.
                c.DrawCircle(14, 15.2f, 11, shadow);
            }
            using (var body = Fill(Radial(new SKPoint(11, 10), 14, [SKColors.White, Hex("#F1E6C8"), Hex("#C9B27A")], [0f, 0.6f, 1f])))
                c.DrawCircle(14, 14, 11, body);
            using var ring = Stroke(GoldShader(new SKRect(3, 3, 25, 25)), 1.6f);
            c.DrawCircle(14, 14, 11, ring);
        });
    }
}
