/*
 * Drives the dialogs through the game's own components: a test builds a scene, finds the dialog in
 * its stage, acts on it directly or through the manager, a tap or a pushed room state, then checks
 * both the component's state and what its elements show. The platform behind the scene is a fake,
 * so stored settings, host bridge calls and function answers can be set or read back. Frames are
 * advanced by explicit Step calls, so a check that depends on frame work must come after one.
 */
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>The rules, settings, maintenance and loading dialogs in the real scene.</summary>
public sealed class SimpleDialogsTests
{
    /// <summary>
    /// Pushes one room state in which only the status varies; the doubled braces mark the inserted
    /// value because the raw string starts with two dollar signs, so single braces stay literal
    /// JSON.
    /// </summary>
    private static void State(DialogScene scene, string status) =>
        scene.Push(Utils.PATH_ROOM_STATE, $$"""{"status":"{{status}}","gameId":"round-1","startTime":0,"dateTime":1}""");

    [Fact]
    public void Every_opening_of_the_rules_writes_the_assemblys_version()
    {
        var scene = new DialogScene();
        var rule = scene.Stage.FindComponent<DialogGameRule>()!;
        var version = rule.Element.FindDescendant(DialogGameRule.VersionName)!.GetComponent<StyledLabel>()!;

        // Blanking the label first proves that the opening writes the text, not that it was
        // already there.
        version.Text = "";
        rule.OpenDialog();

        // The literal pins the exact displayed text, so it has to change together with the
        // version.
        Assert.Equal("Ver: v10.35.8", version.Text);
        Assert.Equal(Utils.version, DialogGameRule.VersionText);
        Assert.True(rule.IsOpen());
    }

    [Fact]
    public void Mute_and_unmute_keep_the_volume_and_every_change_is_stored()
    {
        var scene = new DialogScene();
        var setting = scene.Stage.FindComponent<DialogGameSetting>()!;
        setting.OpenDialog();
        // 0.6 is neither silent nor the default the next test expects, so getting it back later
        // proves that this very value was remembered.
        setting.soundSlider!.Value = 0.6f;
        Assert.Equal(SpriteIds.SoundOn, setting.ImageSound!.SpriteId);

        setting.SoundOnOff();
        Assert.Equal(SpriteIds.SoundOff, setting.ImageSound.SpriteId);
        Assert.Equal(0f, setting.soundSlider.Value);
        Assert.Equal(0f, scene.Platform.Settings.Saved[AudioManager.VolumeKey]);

        // Closing and reopening while muted checks that the volume to restore outlives the
        // dialog's closing; the stored value is 0 by now, so it cannot be the source of the 0.6.
        setting.CloseDialog();
        setting.OpenDialog();
        setting.SoundOnOff();
        Assert.Equal(SpriteIds.SoundOn, setting.ImageSound.SpriteId);
        Assert.Equal(0.6f, setting.soundSlider.Value);
        Assert.Equal(0.6f, scene.Platform.Settings.Saved[AudioManager.VolumeKey]);
        Assert.Contains(scene.Platform.HostBridge.Calls, c => c.Method == "setVolume" && c.Argument == AudioManager.VolumeText(0.6f));
        // The percentage label is read only after a frame has run; 0.6 must show as 60%.
        scene.Step();
        Assert.Equal("60%", setting.Element.FindDescendant("VolumeValue")!.GetComponent<StyledLabel>()!.Text);
    }

    [Fact]
    public void Unmuting_after_a_drag_to_zero_brings_the_sound_back_at_full_volume()
    {
        var scene = new DialogScene();
        var setting = scene.Stage.FindComponent<DialogGameSetting>()!;
        setting.OpenDialog();
        // Here silence comes from the slider, not from the mute button, so unmuting is expected to
        // give DefaultVolume.
        setting.soundSlider!.Value = 0f;
        Assert.Equal(SpriteIds.SoundOff, setting.ImageSound!.SpriteId);

        setting.SoundOnOff();

        Assert.Equal(SpriteIds.SoundOn, setting.ImageSound.SpriteId);
        Assert.Equal(DialogGameSetting.DefaultVolume, setting.soundSlider.Value);
    }

    [Fact]
    public void A_stored_volume_comes_back_on_the_slider_at_the_next_start_and_the_icon_matches_it()
    {
        var platform = new Fakes.FakePlatform();
        // The value must be stored before the view is built, since the test covers what start-up
        // reads. Zero also shows that a stored silence is kept and not taken for a missing
        // setting.
        platform.Settings.SetFloat(AudioManager.VolumeKey, 0f);
        var stage = new Stage();
        var manager = Fakes.GameViewWithManager.Build(stage, platform.Platform);
        stage.Step(1 / 60f);
        var setting = stage.FindComponent<DialogGameSetting>()!;

        setting.OpenDialog();

        Assert.Equal(0f, setting.soundSlider!.Value);
        Assert.Equal(SpriteIds.SoundOff, setting.ImageSound!.SpriteId);
        Assert.Contains(platform.HostBridge.Calls, c => c.Method == "setVolume" && c.Argument == AudioManager.VolumeText(0f));
        Assert.NotNull(manager);
    }

    [Fact]
    public void The_on_off_switch_mutes_like_the_icon_and_shows_the_state()
    {
        var scene = new DialogScene();
        var setting = scene.Stage.FindComponent<DialogGameSetting>()!;
        setting.OpenDialog();
        scene.Step();
        var toggle = setting.Element.FindDescendant(PagesSection.SwitchName)!;

        // The rectangle is read after a frame with the dialog open, and the tap goes to its
        // centre, so the test passes through real input handling instead of calling the toggle.
        var at = toggle.SceneRect;
        scene.Stage.Input.TapAtScene(new System.Numerics.Vector2(at.CenterX, at.CenterY));
        scene.Step(2);

        Assert.Equal(0f, setting.soundSlider!.Value);
        Assert.Equal(SpriteIds.SwitchOff, toggle.GetComponent<Image>()!.SpriteId);
        // The tap must reach the switch without also closing the dialog.
        Assert.True(setting.IsOpen());
    }

    [Fact]
    public void The_maintenance_notice_shows_on_pause_and_goes_with_the_next_status()
    {
        var scene = new DialogScene();
        var notice = scene.Manager.dialogMaintenance!;

        State(scene, Utils.STATUS_PAUSE);
        Assert.True(notice.IsOpen());
        Assert.True(notice.Element.ShownSelf);

        State(scene, Utils.STATUS_STARTBETTING);
        Assert.False(notice.IsOpen());
        Assert.False(notice.Element.ShownSelf);
    }

    [Fact]
    public void The_loading_panel_waits_for_the_user_then_for_the_first_state_and_the_join()
    {
        // Without the automatic subscription the scene has no user yet, so the panel must stay
        // closed until ReceiveParameter supplies one.
        var scene = new DialogScene(subscribe: false);
        var loading = scene.Stage.FindComponent<DialogLoadingGame>()!;
        scene.Step(5);
        Assert.False(loading.IsOpen());

        scene.Manager.ReceiveParameter(Fakes.SessionScene.UserJson());
        scene.Step(2);
        Assert.True(loading.IsOpen());
        // The join is already answered while the panel is still open, which shows that the join
        // alone does not close it; the first room state is needed too.
        Assert.True(scene.Manager.hasJoinAnswer);

        State(scene, Utils.STATUS_BETTING);
        scene.Step();
        Assert.False(loading.IsOpen());
        Assert.False(loading.Element.ShownSelf);

        // Once the room has answered, the panel stays away, also across a close and a resume.
        scene.Manager.OnCloseGameView("");
        scene.Manager.ResumeGameView(Fakes.SessionScene.UserJson());
        scene.Step(3);
        Assert.False(loading.IsOpen());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_room_cannot_be_reached_the_panel_says_so_and_a_retry_joins_again(bool joinFails)
    {
        var scene = new DialogScene(subscribe: false);
        var watch = scene.Stage.FindComponent<LoadingGameController>()!;
        if (joinFails)
        {
            // One case fails the join at once; the other leaves it pending, so only the timeout
            // can report the failure.
            scene.Platform.Functions.Fail(Utils.g1JoinGame, new FunctionsException("UNAVAILABLE", "connection refused"));
        }
        else
        {
            scene.Platform.Functions.Hold(Utils.g1JoinGame);
        }

        scene.Manager.ReceiveParameter(Fakes.SessionScene.UserJson());
        // An immediate failure needs just a few frames. The held call needs the timeout plus one
        // second at 60 frames a second, so a timeout of 10 would give 660 frames.
        scene.Step(joinFails ? 3 : (int)((watch.timeoutSeconds + 1) * 60));

        Assert.True(watch.HasFailed);
        Assert.Equal(LoadingGameController.FailedText, watch.message!.Text);
        Assert.True(watch.retryButton!.ShownSelf);

        // Replaces the behaviour for later calls only; a call already held stays pending, so
        // success must come from the retry's new call.
        scene.Platform.Functions.Answer(Utils.g1JoinGame, """{"status":"OK"}""");
        watch.Retry();
        scene.Step(2);
        Assert.False(watch.HasFailed);
        // At least two calls means the first join and the one made by the retry.
        Assert.True(scene.Platform.Functions.CallsOf(Utils.g1JoinGame).Count >= 2);

        // Clearing the failure is not enough to close the panel; a room state must still arrive,
        // and even STATUS_NONE counts.
        State(scene, Utils.STATUS_NONE);
        scene.Step();
        Assert.False(watch.dialog!.IsOpen());
    }

    [Fact]
    public void The_loading_panel_only_accepts_a_progress_value()
    {
        var scene = new DialogScene();
        var loading = scene.Stage.FindComponent<DialogLoadingGame>()!;
        // Compared with its earlier value, so the test holds whether the panel starts shown or
        // hidden.
        var shown = loading.Element.ShownSelf;

        loading.UpdateProgressValue(0.75f);

        Assert.Equal(shown, loading.Element.ShownSelf);
    }
}
