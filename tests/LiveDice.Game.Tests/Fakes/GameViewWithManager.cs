using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// The game view built without a platform, with the session controller attached afterwards on an
/// element of its own below the view: the tests then hold the controller and the platform it runs on.
/// </summary>
public static class GameViewWithManager
{
    public static FirebaseManager Build(Stage stage, GamePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(stage);
        stage.ReloadScene(() => GameScene.Build(stage));
        var session = new Element("FirebaseManager");
        stage.Root.Children[0].AddChild(session);
        return FirebaseManager.AttachTo(session, platform);
    }
}
