using System.Globalization;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// For window tests: writes where each tap target is on the window ("target NAME X Y", pixels) once the
/// scene is laid out and a few frames have been shown, then "ready", then a line "tap NAME" whenever a
/// target fires, "size W H" whenever the window takes a new size, "host NAME" or "host none" whenever
/// a host screen comes or goes, "game stopped" or "game running" whenever the game's stop flag turns,
/// "dialogs A,B" (the open dialogs by class, or "dialogs none") whenever the set of open dialogs changes,
/// and at the end "quit sent" (the game got QuitApplication) and "closed".
/// </summary>
public sealed class TapLog(string path, Func<string?> hostScreen) : IDisposable
{
    private readonly StreamWriter _writer = new(path, append: false) { AutoFlush = true };
    private readonly HashSet<TapTarget> _watched = new(ReferenceEqualityComparer.Instance);
    private bool _ready;
    private (float W, float H) _size;
    private string? _host;
    private bool? _stopped;
    private string? _dialogs;

    /// <summary>Frames shown before "ready": the window is mapped and its frames have their normal length.</summary>
    private const int FramesBeforeReady = 3;

    /// <summary>Call after each frame has been shown.</summary>
    public void AfterFrame(Stage stage)
    {
        var mapping = stage.Input.Mapping;
        if (_ready && (mapping.ScreenWidth, mapping.ScreenHeight) != _size)
        {
            _size = (mapping.ScreenWidth, mapping.ScreenHeight);
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"size {_size.W:0} {_size.H:0}"));
        }
        if (_ready)
        {
            Watch();
            WatchDialogs(stage);
        }
        // Targets made later (templates, dialogs) are picked up as they appear.
        if (_ready && stage.FrameCount % 30 != 0)
            return;
        foreach (var target in stage.FindComponents<TapTarget>())
            if (_watched.Add(target))
                target.Tapped += t => _writer.WriteLine("tap " + t.Element.Name);
        if (_ready || stage.FrameCount < FramesBeforeReady)
            return;
        foreach (var target in _watched)
        {
            var rect = target.Element.SceneRect;
            var at = stage.Input.SceneToScreen(new System.Numerics.Vector2(rect.CenterX, rect.CenterY));
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"target {target.Element.Name} {at.X:0} {at.Y:0}"));
        }
        _size = (mapping.ScreenWidth, mapping.ScreenHeight);
        _writer.WriteLine("ready");
        _ready = true;
    }

    private void Watch()
    {
        var host = hostScreen();
        if (host != _host)
        {
            _host = host;
            _writer.WriteLine("host " + (host ?? "none"));
        }
        bool stopped = LiveDice.Game.FirebaseManager.gameStopped;
        if (stopped != _stopped)
        {
            _stopped = stopped;
            _writer.WriteLine(stopped ? "game stopped" : "game running");
        }
    }

    private void WatchDialogs(Stage stage)
    {
        var open = new List<string>();
        foreach (var behaviour in stage.FindComponents<Behaviour>())
            if (IsOpen(behaviour))
                open.Add(behaviour.GetType().Name);
        open.Sort(StringComparer.Ordinal);
        var dialogs = open.Count == 0 ? "none" : string.Join(",", open);
        if (dialogs != _dialogs)
        {
            _dialogs = dialogs;
            _writer.WriteLine("dialogs " + dialogs);
        }
    }

    private static bool IsOpen(Behaviour behaviour) => behaviour switch
    {
        LiveDice.Game.DialogRoomHistory d => d.IsOpen(),
        LiveDice.Game.DialogGameHistory d => d.IsOpen(),
        LiveDice.Game.DialogPiggyBank d => d.IsOpen(),
        LiveDice.Game.DialogGameRule d => d.IsOpen(),
        LiveDice.Game.DialogGameSetting d => d.IsOpen(),
        LiveDice.Game.DialogOutOfIcoin d => d.IsOpen(),
        LiveDice.Game.DialogTop5DetailController d => d.IsOpen(),
        LiveDice.Game.DialogMaintenance d => d.IsOpen(),
        LiveDice.Game.DialogLoadingGame d => d.IsOpen(),
        _ => false,
    };

    /// <summary>When the window has closed: "closed", and "quit sent" when the game got QuitApplication.</summary>
    public void Closed(bool quitSent)
    {
        if (quitSent)
            _writer.WriteLine("quit sent");
        _writer.WriteLine("closed");
    }

    public void Dispose() => _writer.Dispose();
}
