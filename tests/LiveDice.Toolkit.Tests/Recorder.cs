/*
 * Turns engine callbacks into log entries that tests compare in order; recorders given the same
 * list show how the callbacks of several elements interleave. OnStart and OnFrame log before
 * invoking their hook, so a test can run code in mid-frame.
 */
namespace LiveDice.Toolkit.Tests;

/// <summary>A behaviour that writes its callbacks into a shared log as "name:Callback".</summary>
public sealed class Recorder : Behaviour
{
    public List<string>? Log;
    public string Tag = "";
    public Action<Recorder>? OnFrameDo;
    public Action<Recorder>? OnStartDo;

    /// <summary>
    /// Without a Log nothing is written; an empty Tag drops the colon.
    /// </summary>
    private void Write(string what) => Log?.Add(Tag.Length > 0 ? $"{Tag}:{what}" : what);

    protected internal override void OnWake() => Write("Wake");
    protected internal override void OnEnable() => Write("Enable");
    protected internal override void OnStart() { Write("Start"); OnStartDo?.Invoke(this); }
    protected internal override void OnFrame(float seconds) { Write("Frame"); OnFrameDo?.Invoke(this); }
    protected internal override void OnDisable() => Write("Disable");
    protected internal override void OnDestroyed() => Write("Destroy");
    protected internal override void OnQuit() => Write("Quit");
}
