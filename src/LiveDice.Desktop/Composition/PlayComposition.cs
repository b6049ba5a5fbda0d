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
            GamePlatform.Install(platform.Game);
            var stage = new Stage(TableLayout.Canvas.X, TableLayout.Canvas.Y);
            stage.UnhandledError += ex => errors.WriteLine("livedice: " + ex);
            app = new GameApp(stage, backend, platform);
            stage.ReloadScene(() => GameScene.Build(stage));
            AttachSession(stage, platform.Game);
            backend.Attach(app);
            return app;
        }
        catch
        {
            platform?.Dispose();
            backend.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The session controller, on its own element of the game view, for a scene that does not bring one:
    /// without it the host's user record has nobody to go to and the room's rounds are not followed.
    /// </summary>
    private static void AttachSession(Stage stage, GamePlatform platform)
    {
        if (stage.FindComponent<LiveDice.Game.FirebaseManager>() is not null || stage.Root.Children.Count == 0)
            return;
        var session = new Element("FirebaseManager");
        stage.Root.Children[0].AddChild(session);
        LiveDice.Game.FirebaseManager.AttachTo(session, platform);
    }
}
