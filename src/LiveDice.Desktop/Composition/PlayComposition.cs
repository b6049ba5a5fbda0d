using LiveDice.Desktop.Commands;
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Composition;

/// <summary>
/// The composition root of `livedice play`: the backend (BackendSelection), the platform around it,
/// installed before the scene is built, the stage and the game scene.
/// </summary>
public static class PlayComposition
{
    public static GameApp Compose(PlayOptions options, TextWriter output, TextWriter errors)
    {
        var backend = BackendSelection.Choose(options);
        GameApp? app = null;
        DesktopPlatform? platform = null;
        try
        {
            platform = new DesktopPlatform(backend.Services, () => app?.RequestQuit(), output, errors);
            var game = platform.Game;
            GamePlatform.Install(game);
            var stage = new Stage(TableLayout.Canvas.X, TableLayout.Canvas.Y);
            stage.UnhandledError += ex => errors.WriteLine("livedice: " + ex);
            app = new GameApp(stage, backend, platform);
            stage.ReloadScene(() => GameScene.Build(stage, game));
            backend.Attach(app);
            options.Extension?.Composed(app);
            return app;
        }
        catch
        {
            platform?.Dispose();
            backend.Dispose();
            throw;
        }
    }
}
