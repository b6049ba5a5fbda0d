/*
 * Measures the time and memory of turning one JPEG into a round avatar. The setup method runs once
 * before the measurements and leaves the encoded bytes in the field; each benchmark call decodes
 * those same bytes afresh, so painting and encoding stay out of the figures.
 */
using BenchmarkDotNet.Attributes;
using LiveDice.Desktop.Host;
using LiveDice.Game;
using LiveDice.Toolkit;
using SkiaSharp;

namespace LiveDice.Bench.Avatars;

/// <summary>
/// One avatar's work off the main thread: a 1024 × 1024 JPEG (a photo-like picture: gradients, soft shapes,
/// grain) decoded into RGBA by the desktop's picture client, shrunk to 128 wide and cut to its round picture.
/// </summary>
[MemoryDiagnoser]
public class AvatarDecodeBenchmark
{
    private byte[] _jpeg = [];

    [GlobalSetup]
    public void Paint()
    {
        using var bitmap = new SKBitmap(1024, 1024);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1024), [new SKColor(70, 130, 200), new SKColor(230, 200, 170)], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, 1024, 1024, sky);
            // The fixed seeds, here and for the grain, give the same picture on each run, so
            // results can be compared.
            var random = new Random(5);
            for (int i = 0; i < 60; i++)
            {
                using var blob = new SKPaint { Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 150), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) };
                canvas.DrawCircle(random.Next(1024), random.Next(1024), random.Next(20, 160), blob);
            }
            using var face = new SKPaint { Color = new SKColor(235, 190, 160), IsAntialias = true };
            canvas.DrawOval(512, 460, 210, 260, face);
        }

        // This is a copy of the pixels; the changes reach the bitmap only when the array is
        // assigned back.
        var pixels = bitmap.Pixels;
        var grain = new Random(9);
        for (int i = 0; i < pixels.Length; i++)
        {
            // One offset from -12 to 12 serves all three channels, so the grain changes brightness
            // more than hue. The clamp holds 250 + 12 = 262 at 255; the byte cast alone would wrap
            // it to 6.
            int n = grain.Next(-12, 13);
            var c = pixels[i];
            pixels[i] = new SKColor((byte)Math.Clamp(c.Red + n, 0, 255), (byte)Math.Clamp(c.Green + n, 0, 255), (byte)Math.Clamp(c.Blue + n, 0, 255));
        }
        bitmap.Pixels = pixels;
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        _jpeg = data.ToArray();
    }

    [Benchmark]
    public Picture? DecodeShrinkRound()
    {
        var decoded = PictureDownloader.Decode(_jpeg);
        var picture = new Picture(decoded.Width, decoded.Height, decoded.Rgba);
        // Returning the result lets BenchmarkDotNet consume it, so the JIT cannot drop the work as
        // unused.
        return ImageLoader.CreateRoundedTexture(ImageLoader.ResizeTexture(picture, ImageLoader.AvatarWidth));
    }
}
