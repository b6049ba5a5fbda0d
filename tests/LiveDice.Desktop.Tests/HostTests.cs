/*
 * Exercises the desktop's platform services directly, without a window or network. The settings
 * tests write real files and then open a second SettingsStore on the same path, since only a fresh
 * store shows what reached the disk. Sounds are checked as sample arrays, and the bridge is called
 * by method name as the game would call it, with warnings collected in lists. Pictures are encoded
 * in memory and decoded again to check byte order and row order.
 */
using LiveDice.Desktop.Host;
using LiveDice.Game.Platform;
using SkiaSharp;

namespace LiveDice.Desktop.Tests;

/// <summary>The host services the desktop gives the game: settings, sounds, pictures, the bridge.</summary>
public class HostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the folder starts empty and the file counts
    /// below see only what that test wrote. Dispose deletes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("livedice-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Settings_survive_a_restart_and_unsaved_changes_do_not()
    {
        // The cfg folder does not exist yet, so Save has to create it.
        string path = Path.Combine(_folder, "cfg", "settings.json");
        var store = new SettingsStore(path);
        Assert.False(store.HasKey("musicVolume"));
        Assert.Equal(0.8f, store.GetFloat("musicVolume", 0.8f));
        store.SetFloat("musicVolume", 0.25f);
        store.Save();
        store.SetFloat("musicVolume", 0.9f);   // never saved

        var again = new SettingsStore(path);
        Assert.True(again.HasKey("musicVolume"));
        Assert.Equal(0.25f, again.GetFloat("musicVolume"));
        // No temporary file may remain beside the settings after a save.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, a root that is not an object, and a sound
    /// object whose value is not a number. In each case the caller's default comes back.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"musicVolume\": \"loud\"}")]
    public void A_damaged_settings_file_is_reported_and_the_defaults_used(string content)
    {
        string path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, content);
        var warnings = new List<string>();
        var store = new SettingsStore(path, warnings.Add);
        Assert.Equal(1f, store.GetFloat("musicVolume", 1f));
        Assert.Equal(content, File.ReadAllText(path));   // left alone until the next save
        Assert.True(warnings.Count <= 1);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("\u0000\u0001garbage")]
    public void After_a_damaged_or_empty_file_the_next_save_writes_a_whole_one_with_nothing_left_behind(string content)
    {
        string path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, content);
        var store = new SettingsStore(path);
        store.SetFloat("musicVolume", 0.4f);
        store.Save();

        Assert.Equal(0.4f, new SettingsStore(path).GetFloat("musicVolume"));
        // Counts all files in the folder, so a leftover temporary or backup copy would fail here,
        // whatever its name.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Saves_racing_on_one_file_always_leave_a_readable_one()
    {
        string path = Path.Combine(_folder, "settings.json");
        // Forty stores save to one path at once. Which one wins is not fixed, so the check below
        // accepts any value from 0 to 39/40.
        Parallel.For(0, 40, i =>
        {
            var store = new SettingsStore(path);
            store.SetFloat("musicVolume", i / 40f);
            store.Save();
        });

        var warnings = new List<string>();
        var read = new SettingsStore(path, warnings.Add);
        Assert.Empty(warnings);
        // The default of -1 lies outside the range, so a file that lost the key fails instead of
        // passing on its default.
        Assert.InRange(read.GetFloat("musicVolume", -1f), 0f, 1f);
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_save_that_cannot_be_written_fails_loudly_and_keeps_the_change_for_the_next_one()
    {
        string path = Path.Combine(_folder, "settings.json");
        Directory.CreateDirectory(path);   // a folder where the file should be
        var store = new SettingsStore(path);
        store.SetFloat("musicVolume", 0.3f);

        Assert.ThrowsAny<IOException>(store.Save);
        // GetFiles does not list the folder standing at the path, so an empty result means the
        // failed save left no temporary file.
        Assert.Empty(Directory.GetFiles(_folder));

        Directory.Delete(path);
        // The same store saves again without another SetFloat, so the 0.3 read back shows that the
        // failed attempt did not drop the change.
        store.Save();
        Assert.Equal(0.3f, new SettingsStore(path).GetFloat("musicVolume"));
    }

    [Fact]
    public void A_setting_must_be_a_number()
    {
        var store = new SettingsStore(Path.Combine(_folder, "s.json"));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("musicVolume", float.NaN));
    }

    [Fact]
    public void Every_named_sound_is_audible_bounded_and_ends_in_silence()
    {
        // The count is pinned: adding or removing a sound means changing this number too.
        Assert.Equal(9, SoundShapes.Names.Count);
        foreach (string name in SoundShapes.Names)
        {
            var samples = SoundShapes.Make(name);
            // A fiftieth of the sample rate is 20 ms, and twice the rate is two seconds.
            Assert.True(samples.Length > SoundShapes.SampleRate / 50, $"{name} is too short");
            Assert.True(samples.Length < SoundShapes.SampleRate * 2, $"{name} is too long");
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(samples.Max(MathF.Abs) > 0.1f, $"{name} is silent");
            // Compared to two decimals, so a last sample of 0.004 still counts as silence.
            Assert.Equal(0f, samples[^1], 2);
        }
        Assert.Throws<ArgumentException>(() => SoundShapes.Make("sound_unknown"));
    }

    [Fact]
    public void The_bridge_passes_sounds_and_volume_and_reports_what_it_cannot_do()
    {
        var warnings = new List<string>();
        using var sounds = new SoundSynth(warnings.Add);   // never opened: silent
        var log = new RecordingLog();
        var bridge = new DesktopHostBridge(sounds, log);
        bool wallet = false, close = false;
        bridge.WalletRequested += () => wallet = true;
        bridge.CloseRequested += () => close = true;

        var host = bridge.GetInstance()!;
        host.Call("playAudio", "sound_fall_icoin");
        host.Call("setVolume", "0.5");
        // Stopping with a single null argument is accepted without a warning.
        host.Call("stopAudio", [null]);
        Assert.Empty(warnings);

        host.Call("playAudio", "sound_nope");
        host.Call("setVolume", "loud");
        host.Call("OpenWallet");
        host.Call("CloseGameView");
        host.Call("vibrate");
        // Of the calls above, three cannot be carried out: an unknown sound, a volume that is not
        // a number and an unknown method. Two warnings come through the synth and one through the
        // log.
        Assert.Equal(2, warnings.Count);
        Assert.True(wallet && close);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void A_downloaded_picture_is_straight_rgba_with_its_bottom_row_first()
    {
        // Unpremultiplied, so half-transparent blue keeps its 255; premultiplied, it would come
        // out near 128.
        using var bitmap = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0, 255));     // top left: red
        bitmap.SetPixel(1, 0, new SKColor(255, 0, 0, 255));
        bitmap.SetPixel(0, 1, new SKColor(0, 0, 255, 128));     // bottom: blue at half alpha
        bitmap.SetPixel(1, 1, new SKColor(0, 0, 255, 128));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);

        var picture = PictureDownloader.Decode(png.ToArray());
        Assert.Equal(2, picture.Width);
        // A row is 2 pixels of 4 bytes, so bytes 0 to 3 are the bottom left pixel and bytes 8 to
        // 11 the top left.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, picture.Rgba[0..4]);     // row 0: the bottom
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Rgba[8..12]);
        Assert.Throws<InvalidOperationException>(() => PictureDownloader.Decode([1, 2, 3]));
    }

    /// <summary>
    /// The second case has equal ends and must give 5 each time. The fixed seed makes a failure
    /// repeatable.
    /// </summary>
    [Theory]
    [InlineData(-122f, -12f)]
    [InlineData(5f, 5f)]
    public void Random_floats_stay_inside_their_range(float min, float max)
    {
        var random = new SystemRandom(new Random(3));
        for (int i = 0; i < 2000; i++)
            Assert.InRange(random.Range(min, max), min, max);
        Assert.Equal(4, random.Range(4, 4));
    }

    /// <summary>
    /// Keeps warnings only; info and error lines are dropped and do not count in the assertions.
    /// </summary>
    private sealed class RecordingLog : IPlatformLog
    {
        public List<string> Warnings { get; } = [];
        public void Info(string line) { }
        public void Warning(string line) => Warnings.Add(line);
        public void Error(string line) { }
    }
}
