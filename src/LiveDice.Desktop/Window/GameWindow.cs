using System.Diagnostics;
using System.Globalization;
using LiveDice.Desktop.Art;
using LiveDice.Desktop.Commands;
using LiveDice.Desktop.Composition;
using LiveDice.Desktop.Input;
using LiveDice.Desktop.Rendering;
using LiveDice.Desktop.Text;
using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Window;

/// <summary>
/// The window and its frame loop: input, one stage step, drawing. It runs until the window is closed, or
/// for a fixed number of frames when a screenshot or a benchmark was asked for.
/// </summary>
public sealed class GameWindow(PlayOptions options, GameApp app, SystemFont bold, SystemFont regular, IReadOnlyList<PaintedSprite> sprites)
{
    public const string Title = "LiveDice";
    private const float FixedStep = 1f / 60f;
    private const float LongestStep = 0.1f;

    public int Run(TextWriter output, TextWriter errors)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(100, options.Width), Math.Max(100, options.Height), Title);
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine(StartupErrors.NoDisplay);
            return 1;
        }
        try
        {
            return Loop(output, errors);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(TextWriter output, TextWriter errors)
    {
        Raylib.SetWindowMinSize(200, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.FixedStep)
            Raylib.SetTargetFPS(60);

        using var spriteTextures = new SpriteTextures();
        spriteTextures.Upload(sprites);
        using var pictures = new PictureTextures();
        using var fonts = new WindowFonts(bold, regular);
        var renderer = new TreeRenderer(spriteTextures, pictures, new TextPainter(fonts));
        var mouse = new MouseInput();
        var stage = app.Stage;
        using var tapLog = options.TapLog is { } logPath ? new TapLog(logPath) : null;
        var frameTimes = new FrameTimes();
        if (options.BenchFrames > 0)
            BenchLoad.AddTo(stage);

        // The glyphs load before the first frame, so that frame is not a long one that swallows input.
        stage.Input.Mapping = ScreenMapping.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), stage.CanvasWidth, stage.CanvasHeight);
        renderer.Prepare(stage);
        fonts.Refresh();

        int framesWanted = options.BenchFrames > 0 ? options.BenchFrames : options.Screenshot is not null ? Math.Max(1, options.Frames) : int.MaxValue;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        int frame = 0;
        int exitCode = 0;

        while (!Raylib.WindowShouldClose())
        {
            frame++;
            float step = options.FixedStep ? FixedStep : Math.Min(Raylib.GetFrameTime(), LongestStep);

            stage.Input.Mapping = ScreenMapping.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), stage.CanvasWidth, stage.CanvasHeight);
            mouse.Poll(stage.Input);
            stage.Step(step);

            renderer.Prepare(stage);
            fonts.Refresh();

            Raylib.BeginDrawing();
            renderer.Draw(stage);
            bool last_frame = frame >= framesWanted;
            if (last_frame && options.Screenshot is { } path)
                exitCode = Screenshot.Write(path, errors);
            Raylib.EndDrawing();
            tapLog?.AfterFrame(stage);

            long now = clock.ElapsedTicks;
            if (frame > 1)
                frameTimes.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            if (last_frame)
                break;
        }

        stage.Quit();
        if (options.BenchFrames > 0)
            ReportBench(frameTimes, renderer, output);
        return exitCode;
    }

    private void ReportBench(FrameTimes times, TreeRenderer renderer, TextWriter output)
    {
        string line = string.Create(CultureInfo.InvariantCulture,
            $"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} frames={times.Count} images={renderer.DrawnImages} texts={renderer.DrawnTexts} " +
            $"p50={times.Percentile(50):0.00}ms p99={times.Percentile(99):0.00}ms mean={times.Mean:0.00}ms max={times.Max:0.00}ms");
        output.WriteLine(line);
        if (options.BenchReport is { } report)
            File.WriteAllText(report, line + Environment.NewLine);
    }
}
