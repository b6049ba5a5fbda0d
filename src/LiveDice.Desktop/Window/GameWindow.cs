using System.Diagnostics;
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
/// The window and its frame loop: input, one stage step, drawing. It runs until the window is closed (or
/// the game quits), or for a fixed number of frames when a screenshot or a benchmark was asked for.
/// </summary>
public sealed class GameWindow(PlayOptions options, GameApp app, SystemFont bold, SystemFont regular, Func<float, IReadOnlyList<PaintedSprite>> paint)
{
    public const string Title = "LiveDice";
    private const float FixedStep = 1f / 60f;
    private const float LongestStep = 0.1f;

    public int Run(TextWriter output, TextWriter errors)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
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
        // The backend shares the process: keep its collections from stopping the frame loop for long.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        Raylib.SetWindowMinSize(200, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.FixedStep && options.TargetFps > 0)
            Raylib.SetTargetFPS(options.TargetFps);

        var stage = app.Stage;
        // Screenshots and benchmarks are silent.
        if (!options.FixedStep)
            app.Platform.Sounds.Open();
        stage.Input.Mapping = Mapping(stage);
        float density = SpriteDensity.For(stage.Input.Mapping.Scale);
        using var spriteTextures = new SpriteTextures();
        spriteTextures.Upload(paint(density));
        using var pictures = new PictureAtlas();
        using var fonts = new WindowFonts(bold, regular);
        using var texts = new TextPainter(fonts);
        var renderer = new TreeRenderer(spriteTextures, pictures, texts);
        var mouse = new MouseInput();
        var frameTimes = new FrameTimes();

        // The glyphs load before the first frame, so that frame is not a long one that swallows input.
        renderer.Prepare(stage);

        int framesWanted = options.FramesWanted;
        var clock = Stopwatch.StartNew();
        long frameStart = clock.ElapsedTicks;
        int frame = 0, exitCode = 0, settledSince = 0;
        float lastScale = stage.Input.Mapping.Scale;
        Task<IReadOnlyList<PaintedSprite>>? repaint = null;
        float repaintDensity = density;

        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            frame++;
            float step = options.FixedStep ? FixedStep : Math.Min(Raylib.GetFrameTime(), LongestStep);

            stage.Input.Mapping = Mapping(stage);
            mouse.Poll(stage.Input);
            stage.Step(step);

            // A resized window gets sprites painted for its new scale once its size has settled.
            float scale = stage.Input.Mapping.Scale;
            if (scale != lastScale)
            {
                lastScale = scale;
                settledSince = frame;
            }
            // A minimised window has no scale to paint for.
            if (repaint is null && scale > 0 && frame - settledSince >= SpriteDensity.SettleFrames && SpriteDensity.NeedsRepaint(density, scale))
            {
                repaintDensity = SpriteDensity.For(scale);
                float target = repaintDensity;
                repaint = Task.Run(() => paint(target));
            }
            if (repaint is { IsCompleted: true })
            {
                spriteTextures.Upload(repaint.GetAwaiter().GetResult());
                density = repaintDensity;
                repaint = null;
            }

            renderer.Prepare(stage);

            Raylib.BeginDrawing();
            renderer.Draw(stage);
            bool lastFrame = frame >= framesWanted || (options.StopAfterSeconds > 0 && clock.Elapsed.TotalSeconds >= options.StopAfterSeconds);
            if (lastFrame && options.Screenshot is { } path)
                exitCode = Screenshot.Write(path, errors);
            Raylib.EndDrawing();
            app.Host.AfterFrame();

            long now = clock.ElapsedTicks;
            double lastMs = (now - frameStart) * 1000.0 / Stopwatch.Frequency;
            if (frame > 1)
                frameTimes.Add(lastMs);
            frameStart = now;
            options.Extension?.AfterFrame(new WindowFrame(stage, renderer, frame, lastMs));
            if (lastFrame)
                break;
        }

        repaint?.Wait();
        options.Extension?.Finished(new WindowRun(frameTimes, renderer, spriteTextures, fonts, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        app.Host.Closing();
        stage.Quit();
        return exitCode;
    }

    private static ScreenMapping Mapping(Stage stage) =>
        ScreenMapping.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), stage.CanvasWidth, stage.CanvasHeight);
}
