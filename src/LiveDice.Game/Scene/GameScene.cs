using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// Builds the game view. Each section adds its part of the view in its own file; the order of the calls
/// is the drawing order of the sections (later ones on top).
/// </summary>
public static class GameScene
{
    public const string ViewName = "GameView";

    /// <summary>
    /// The view; with <paramref name="platform"/>, the session controller comes on the view (the desktop's
    /// play). Without it the caller attaches its own.
    /// </summary>
    public static Element Build(Stage stage, GamePlatform? platform = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var view = new Element(ViewName) { Size = TableLayout.Canvas };
        TableSection.Build(view, stage);
        BettingSection.Build(view, stage);
        PlayersSection.Build(view, stage);
        BettingSection.RaiseTable(view);
        RoundSection.Build(view, stage);
        SessionSection.Build(view, platform);
        DialogsSection.Build(view, stage);
        PagesSection.Build(view);
        DialogSection.Build(view);
        PlayerDialogsSection.Build(view);
        ButtonWiring.Wire(view);
        return view;
    }
}
