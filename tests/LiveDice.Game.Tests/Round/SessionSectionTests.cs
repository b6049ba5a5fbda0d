/*
 * Builds the real game scene on a 400 by 720 stage and checks the four corner buttons under
 * FirebaseManager: that they are its children, and that both layouts keep them off the round's
 * panels. The constructor loads the scene, runs one frame and looks up the manager, and the tests
 * then work on that stage and manager. The layout test feeds user JSON to ReceiveParameter, which
 * settles the layout, and then compares positions and rectangles.
 */
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Round;

/// <summary>The corner buttons on the real game scene, laid out by the session controller the scene carries.</summary>
public sealed class SessionSectionTests
{
    private static readonly string[] ButtonNames =
        [FirebaseManager.ButtonBackName, FirebaseManager.ButtonSettingName, FirebaseManager.ButtonGuideName, FirebaseManager.ButtonHistoryName];

    private readonly Stage stage = new(400, 720);
    private readonly FirebaseManager manager;

    public SessionSectionTests()
    {
        var platform = new FakePlatform();
        stage.ReloadScene(() => GameScene.Build(stage, platform.Platform));
        stage.Step(1f / 60);
        manager = stage.FindComponent<FirebaseManager>() ?? throw new InvalidOperationException("the scene brought no session controller");
    }

    [Fact]
    public void The_scene_carries_one_session_controller_wired_to_the_round_with_the_four_buttons_as_its_children()
    {
        Assert.Single(stage.FindComponents<FirebaseManager>());
        Assert.Equal(GameScene.ViewName, manager.Element.Name);
        foreach (var name in ButtonNames)
        {
            // SingleOrDefault gives null for a missing button, which the next assert reports, and
            // throws when two children share the name.
            var button = manager.Element.Children.SingleOrDefault(c => c.Name == name);
            Assert.NotNull(button);
            Assert.NotNull(button.GetComponent<TapTarget>());
            Assert.NotNull(button.GetComponent<Image>()?.SpriteId);
        }

        Assert.Same(stage.FindComponent<ShakerCup>(), manager.shakerCup);
        Assert.Same(stage.FindComponent<ResultTableController>(), manager.resultTable);
    }

    /// <summary>
    /// Outside a room game, back is shown and the other three sit on the right. In a room game back
    /// is hidden, setting moves to the left edge, and guide and history each move one place right,
    /// so guide takes 172.7.
    /// </summary>
    [Theory]
    [InlineData(false, true, 172.7f, 128.99f, 84.99f)]
    [InlineData(true, false, -174.7f, 172.7f, 128.99f)]
    public void Both_layouts_put_the_buttons_in_their_places_clear_of_the_rounds_panels(bool isRoomGame, bool backShown, float setting, float guide, float history)
    {
        manager.ReceiveParameter(SessionScene.UserJson(isRoomGame: isRoomGame));

        var view = manager.Element;
        Assert.Equal(backShown, view.Find(FirebaseManager.ButtonBackName)!.ShownSelf);
        Assert.Equal(new Vector3(setting, 247.6f, 0), view.Find(FirebaseManager.ButtonSettingName)!.LocalPosition);
        Assert.Equal(new Vector3(guide, 247.6f, 0), view.Find(FirebaseManager.ButtonGuideName)!.LocalPosition);
        Assert.Equal(new Vector3(history, 247.6f, 0), view.Find(FirebaseManager.ButtonHistoryName)!.LocalPosition);

        // The toast and the clock where they sit while counting down, the highest they go.
        stage.FindByName(RoundSection.BettingToastName)!.LocalPosition = new Vector3(RoundLayout.BettingToastX, 213.5f, 0);
        stage.FindByName(RoundSection.ClockName)!.LocalPosition = new Vector3(RoundLayout.ClockX, RoundLayout.ClockCountingY, 0);
        // The rectangles are read here, after the moves above, and panels count whether or not
        // they are shown.
        var panels = new[] { RoundSection.ResultPanelName, RoundSection.BettingToastName, RoundSection.ClockName, RoundSection.ResultToastName, RoundSection.CupName }
            .Select(n => (n, stage.FindByName(n)!.SceneRect)).ToList();
        // A hidden back button takes up no room, so only shown buttons are compared.
        var shown = ButtonNames.Select(n => view.Find(n)!).Where(b => b.ShownSelf).Select(b => (b.Name, b.SceneRect)).ToList();
        var canvas = new Rect(-200, -360, 400, 720);
        foreach (var (name, rect) in shown)
        {
            Assert.True(rect.Left >= canvas.Left && rect.Right <= canvas.Right, $"{name} at {rect} leaves the canvas");
            foreach (var (other, r) in panels.Concat(shown.Where(s => s.Name != name)))
                Assert.True(Apart(rect, r), $"{name} at {rect} overlaps {other} at {r}");
        }
    }

    /// <summary>
    /// Rectangles that only touch count as apart: one ending at x 100 and one starting there meet
    /// in a width of 0.
    /// </summary>
    private static bool Apart(Rect a, Rect b) => a.Intersect(b) is var i && (i.IsEmpty || i.Width <= 0 || i.Height <= 0);
}
