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
public sealed class GameWindow(PlayOptions options, GameApp app, SystemFont bold, SystemFont regular, WindowArt art)
{
    public const string Title = "LiveDice";
    private const float FixedStep = 1f / 60f;
    private const float LongestStep = 0.1f;

    /// <summary>An unchanged frame is drawn again after this many frames all the same (a window may lose its pixels).</summary>
    private const int RefreshFrames = 30;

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
        int fps = options.FixedStep ? 0 : options.TargetFps;
        if (fps > 0)
            Raylib.SetTargetFPS(fps);

        var stage = app.Stage;
        // Screenshots and benchmarks are silent.
        if (!options.FixedStep)
            app.Platform.Sounds.Open();
        stage.Input.Mapping = Mapping(stage);
        var paints = new SpritePaints(art, SpriteDensity.For(stage.Input.Mapping.Scale));
        using var spriteTextures = new SpriteTextures(art.Paints);
        using var pictures = new PictureAtlas();
        using var fonts = new WindowFonts(bold, regular);
        fonts.Synchronous = true;
        using var texts = new TextPainter(fonts);
        var renderer = new TreeRenderer(spriteTextures, pictures, texts);
        var mouse = new MouseInput();
        var frameTimes = new FrameTimes();

        // The glyphs load before the first frame, so that frame is not a long one that swallows input;
        // later sizes are rasterised on workers (fixed-step runs wait for them, to come out the same).
        // That frame also names the large sprites painted at start (those of the table); other large ones
        // (the dialogs' and screens' panels) are painted when first shown.
        renderer.Prepare(stage);
        fonts.Synchronous = options.FixedStep;
        spriteTextures.Apply(new SpriteChanges { Replace = paints.Start(spriteTextures.Asked) });
        spriteTextures.ClearAsked();
        // From now on a large sprite starts painting as soon as the frame's walk meets it, before its texts bake.
        spriteTextures.WhenAsked = id => paints.Want([id]);
        renderer.Invalidate();
        MemoryRelease.Now();
        int heldFrames = 0;

        int framesWanted = options.FramesWanted;
        var clock = Stopwatch.StartNew();
        long frameStart = clock.ElapsedTicks;
        int frame = 0, exitCode = 0, lastDrawn = 0;
        bool focused = Raylib.IsWindowFocused();

        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            frame++;
            long turnStart = clock.ElapsedTicks;
            float step = options.FixedStep ? FixedStep : Math.Min((float)((turnStart - frameStart) / (double)Stopwatch.Frequency), LongestStep);
            if (frame == 1 && !options.FixedStep)
                step = FixedStep;

            stage.Input.Mapping = Mapping(stage);
            mouse.Poll(stage.Input);
            stage.Step(step);

            paints.Check(frame, stage.Input.Mapping, stage.CanvasWidth, stage.CanvasHeight);
            if (paints.Take(wait: options.FixedStep) is { } changes)
            {
                spriteTextures.Apply(changes);
                renderer.Invalidate();
                // After a new scale (the window was resized), not after a panel painted on demand: that frame must stay short.
                if (changes.Replace is not null || changes.FeltChanged)
                    MemoryRelease.Now();
            }

            renderer.Prepare(stage);
            bool ready = SpritesReady(paints, spriteTextures, renderer, stage);
            if (!ready)
                heldFrames++;

            bool lastFrame = frame >= framesWanted || (options.StopAfterSeconds > 0 && clock.Elapsed.TotalSeconds >= options.StopAfterSeconds);
            // An unchanged frame is not drawn again; now and then it is, for a window that lost its pixels.
            bool nowFocused = Raylib.IsWindowFocused();
            bool draw = ready && (options.FixedStep || lastFrame || renderer.FrameChanged || nowFocused != focused || frame - lastDrawn >= RefreshFrames);
            focused = nowFocused;
            if (draw)
            {
                Raylib.BeginDrawing();
                renderer.Draw(stage);
                if (lastFrame && options.Screenshot is { } path)
                    exitCode = Screenshot.Write(path, errors);
                Raylib.EndDrawing();
                lastDrawn = frame;
            }
            else
            {
                renderer.Skip();
                Raylib.PollInputEvents();
                Idle(clock, turnStart, fps);
            }
            app.Host.AfterFrame();

            long now = clock.ElapsedTicks;
            double lastMs = (now - turnStart) * 1000.0 / Stopwatch.Frequency;
            if (frame > 1)
                frameTimes.Add(lastMs);
            frameStart = turnStart;
            options.Extension?.AfterFrame(new WindowFrame(stage, renderer, frame, lastMs));
            if (lastFrame)
                break;
        }

        paints.Wait();
        options.Extension?.Finished(new WindowRun(frameTimes, renderer, spriteTextures, fonts, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), heldFrames));
        app.Host.Closing();
        stage.Quit();
        options.Extension?.Closed(app);
        return exitCode;
    }

    /// <summary>
    /// A frame that shows a large sprite for the first time (a dialog's panel) has it painted on workers and
    /// waits a little for it; when it is not in by then, the frame is not drawn (the last one stays on the
    /// window) and a later one shows it, so nothing is ever drawn without its art. Fixed-step runs wait.
    /// </summary>
    private bool SpritesReady(SpritePaints paints, SpriteTextures textures, TreeRenderer renderer, Stage stage)
    {
        if (textures.Asked.Count == 0)
            return true;
        paints.Want(textures.Asked);
        textures.ClearAsked();
        paints.WaitForWanted(options.FixedStep ? Timeout.InfiniteTimeSpan : FirstShowWait);
        if (paints.Take(wait: false) is not { } changes)
            return false;
        textures.Apply(changes);
        renderer.Invalidate();
        renderer.Prepare(stage);
        // Asked again: still painting (or painted for a scale the window has just left).
        return textures.Asked.Count == 0;
    }

    /// <summary>How long a frame waits for a large sprite it shows for the first time before it is left undrawn.</summary>
    private static readonly TimeSpan FirstShowWait = TimeSpan.FromMilliseconds(5);

    /// <summary>A frame that was not drawn still takes its share of the second.</summary>
    private static void Idle(Stopwatch clock, long turnStart, int fps)
    {
        if (fps <= 0)
            return;
        double left = 1.0 / fps - (clock.ElapsedTicks - turnStart) / (double)Stopwatch.Frequency;
        if (left > 0)
            Raylib.WaitTime(left);
    }

    private static ScreenMapping Mapping(Stage stage) =>
        ScreenMapping.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), stage.CanvasWidth, stage.CanvasHeight);
}
