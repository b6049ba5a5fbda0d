/*
 * Checks the calls that leave the game for the host: sounds, the wallet, closing the view, and the
 * volume. The code under test is reached through static methods that take no platform, so the
 * FakePlatform has to exist before they run; it records bridge calls, log lines and stored
 * settings. Failures are provoked by setting switches on the fake bridge. The volume tests build a
 * small scene in which a slider, the stored setting and AudioManager meet, and one stage step runs
 * the start logic.
 */
using System.Globalization;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Input;

public sealed class HostBridgeAndAudioTests
{
    private readonly FakePlatform platform = new();

    private IReadOnlyList<FakeBridgeCall> Calls => platform.HostBridge.Calls;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_sound_name_reaches_nobody(string? name)
    {
        // The null-forgiving operator only silences the compiler, so null really arrives. Both
        // null and an empty name end before the bridge, without a log line.
        AudioManager.PlaySound(name!);

        Assert.Empty(Calls);
        Assert.Empty(platform.Log.Lines);
    }

    [Fact]
    public void A_stopped_game_plays_nothing_but_still_stops_the_host_sounds()
    {
        // The flag blocks new sounds only. StopAudio still has to work, or sounds already playing
        // in the host would go on after the game stopped.
        FirebaseManager.gameStopped = true;

        AudioManager.PlaySound("sound_top3");
        AudioManager.StopAudio();

        var call = Assert.Single(Calls);
        // stopAudio passes one argument whose value is null, which differs from the wallet and
        // close calls that pass none.
        Assert.Equal(("stopAudio", 1, (string?)null), (call.Method, call.Arguments.Length, call.Argument));
    }

    [Fact]
    public void Without_a_bridge_object_nothing_is_called_and_nothing_logged()
    {
        platform.HostBridge.HasInstance = false;

        AudioManager.PlaySound("sound_click_button");
        AndroidNativeBridge.CallOpenWallet();

        Assert.Empty(Calls);
        // One lookup per call shows that a missing bridge is not remembered, so a bridge that
        // appears later can still be found.
        Assert.Equal(2, platform.HostBridge.GetInstanceCalls);
        Assert.Empty(platform.Log.Lines);
        Assert.Null(AndroidNativeBridge.androidBridge);
    }

    [Fact]
    public void A_failed_sound_call_names_the_method_but_not_the_sound()
    {
        // The bridge object is found here and the call itself fails; the wallet and close test
        // makes the lookup fail instead.
        platform.HostBridge.CallFailure = new InvalidOperationException("host gone");

        AudioManager.PlaySound("sound_top3");

        var line = Assert.Single(platform.Log.Errors);
        Assert.StartsWith("Error calling playAudio with Parameter: System.InvalidOperationException: host gone", line, StringComparison.Ordinal);
        Assert.DoesNotContain("sound_top3", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("open", "Error calling OpenWallet: System.InvalidOperationException: no class")]
    [InlineData("close", "Error calling CloseGameView: System.InvalidOperationException: no class")]
    public void A_failed_wallet_or_close_call_writes_its_line_with_the_full_failure(string which, string start)
    {
        platform.HostBridge.GetInstanceFailure = new InvalidOperationException("no class");

        if (which == "open")
        {
            AndroidNativeBridge.CallOpenWallet();
        }
        else
        {
            // The close call is queued, so its failure can be logged only once the queue is
            // drained. The wallet call fails straight away.
            AndroidNativeBridge.CallCloseGameView();
            Assert.Empty(platform.Log.Lines);
            MainThreadQueue.Drain();
        }

        var line = Assert.Single(platform.Log.Errors);
        Assert.StartsWith(start, line, StringComparison.Ordinal);
        // The " at " comes from the stack trace in the exception's full text, so logging only the
        // message would fail here.
        Assert.Contains(" at ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_wallet_and_close_calls_take_no_argument()
    {
        AndroidNativeBridge.CallOpenWallet();
        AndroidNativeBridge.CallCloseGameView();
        MainThreadQueue.Drain();

        Assert.Equal([("OpenWallet", 0), ("CloseGameView", 0)], Calls.Select(c => (c.Method, c.Arguments.Length)));
        // After a successful lookup the bridge object stays in the static field.
        Assert.Same(platform.HostBridge, AndroidNativeBridge.androidBridge);
    }

    [Fact]
    public void The_iphone_stand_in_only_says_it_has_no_host()
    {
        iOSPlugin.CallMethod("openWallet");

        var line = Assert.Single(platform.Log.Lines);
        Assert.Equal((LogLevel.Info, "Unsupported platform"), (line.Level, line.Text));
        Assert.Empty(Calls);
    }

    // ---- the volume ------------------------------------------------------------------------------

    private sealed class AudioScene
    {
        /// <summary>
        /// The order matters: the slider gets its default and is assigned to the dialog before Wire
        /// runs, and Wire is what puts the AudioManager on the view.
        /// </summary>
        public AudioScene(float sliderDefault)
        {
            Stage = new Stage();
            var view = new Element("GameView");
            Stage.Root.AddChild(view);
            var dialog = new Element("DialogGameSetting");
            view.AddChild(dialog);
            Setting = dialog.AddComponent<DialogGameSetting>();
            Slider = new Element("Slider").AddComponent<Slider>();
            dialog.AddChild(Slider.Element);
            // Setting the value without notifying keeps the default from looking like a move by
            // the user, which would be stored.
            Slider.SetWithoutNotify(sliderDefault);
            Setting.soundSlider = Slider;
            LiveDice.Game.Scene.ButtonWiring.Wire(view);
            Audio = view.GetComponent<AudioManager>()!;
        }

        public Stage Stage { get; }

        public DialogGameSetting Setting { get; }

        public Slider Slider { get; }

        public AudioManager Audio { get; }

        public void Start() => Stage.Step(1f / 60f);
    }

    /// <summary>
    /// The query is lazy and runs again at each use, so it includes calls made after it was first
    /// read.
    /// </summary>
    private IEnumerable<string?> Volumes => Calls.Where(c => c.Method == "setVolume").Select(c => c.Argument);

    [Fact]
    public void A_first_start_sends_the_slider_default_and_stores_nothing()
    {
        var scene = new AudioScene(sliderDefault: 0.8f);

        scene.Start();

        Assert.Equal([AudioManager.VolumeText(0.8f)], Volumes);
        Assert.Empty(platform.Settings.Values);
        Assert.Equal(0, platform.Settings.SaveCalls);
    }

    [Fact]
    public void A_stored_volume_moves_the_slider_at_start_without_storing_again()
    {
        // The value is written before the scene exists, as if left by an earlier run. SetFloat
        // does not count as a save, so SaveCalls stays 0 unless the start saves.
        platform.Settings.SetFloat(AudioManager.VolumeKey, 0.25f);
        var scene = new AudioScene(sliderDefault: 0.8f);

        scene.Start();

        Assert.Equal(0.25f, scene.Slider.Value);
        Assert.Equal(0.25f, scene.Audio.volume);
        Assert.Equal([AudioManager.VolumeText(0.25f)], Volumes);
        Assert.Equal(0, platform.Settings.SaveCalls);
    }

    [Fact]
    public void Moving_the_slider_to_zero_stores_and_sends_zero()
    {
        var scene = new AudioScene(sliderDefault: 0.6f);
        scene.Start();

        // Assigning Value notifies listeners, unlike SetWithoutNotify, so this acts as a move by
        // the user.
        scene.Slider.Value = 0;

        Assert.Equal(0f, platform.Settings.Saved[AudioManager.VolumeKey]);
        // Start has already sent 0.6, so only the last call belongs to the move.
        Assert.Equal("0", Volumes.Last());
        Assert.Equal(0f, scene.Audio.volume);
    }

    [Fact]
    public void Without_a_slider_the_start_sends_the_stored_or_full_volume_and_a_change_is_an_error()
    {
        var stage = new Stage();
        var view = new Element("GameView");
        stage.Root.AddChild(view);
        // There is no settings dialog in this view, so the AudioManager gets no slider. With
        // nothing stored, the start falls back to full volume, and the failed change sends no
        // second value.
        LiveDice.Game.Scene.ButtonWiring.Wire(view);
        stage.Step(1f / 60f);

        view.GetComponent<AudioManager>()!.ChangeVolume();

        Assert.Equal(["1"], Volumes);
        Assert.Equal(["Error in SaveVolume method of AudioManager class: There is no volume slider."], platform.Log.Errors);
    }

    /// <summary>
    /// The third-like value pins seven significant digits, where the shortest round-trip text would
    /// be 0.33333334. The Vietnamese row shows that the decimal separator follows the culture.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "en-US", "0.5")]
    [InlineData(1f, "en-US", "1")]
    [InlineData(0f, "en-US", "0")]
    [InlineData(0.333333343f, "en-US", "0.3333333")]
    [InlineData(0.5f, "vi-VN", "0,5")]
    public void The_volume_text_is_the_general_format_of_the_current_culture(float volume, string culture, string text)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(text, AudioManager.VolumeText(volume));
        }
        finally
        {
            // Restored in finally, so that a failed assertion does not leave the changed culture
            // to later code on the thread.
            CultureInfo.CurrentCulture = before;
        }
    }
}
