using LiveDice.Desktop.Commands;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Composition;

/// <summary>The composition root of `livedice play`: the stage, the game scene, the platform and the backend.</summary>
public static class PlayComposition
{
    public static GameApp Compose(PlayOptions options, TextWriter errors)
    {
        var stage = new Stage(TableLayout.Canvas.X, TableLayout.Canvas.Y);
        stage.UnhandledError += ex => errors.WriteLine("livedice: " + ex);
        stage.ReloadScene(() => GameScene.Build(stage));
        var app = new GameApp(stage, BackendSelection.Choose(options));
        app.Backend.Attach(app);
        return app;
    }
}
