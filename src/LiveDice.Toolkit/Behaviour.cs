using System.Collections;

namespace LiveDice.Toolkit;

/// <summary>
/// A component with life-cycle callbacks. Order: OnWake (at AddComponent), OnEnable (when enabled and
/// shown in a stage), OnStart (once, in the frame loop before the first OnFrame), OnFrame (every frame
/// while enabled and shown), OnDisable (when it stops being enabled and shown), OnDestroyed (when its
/// element is removed at the end of a frame), OnQuit (<see cref="Stage.Quit"/>).
/// Exceptions thrown by callbacks go to <see cref="Stage.UnhandledError"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started;
    internal bool Awake;
    /// <summary>True while OnEnable has run without a matching OnDisable.</summary>
    internal bool Active;

    /// <summary>A disabled behaviour gets no frame callbacks; switching fires OnEnable / OnDisable when shown.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            TreeActivation.RefreshBehaviour(this);
        }
    }

    protected internal virtual void OnWake() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame(float seconds) { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnQuit() { }

    public Routine StartRoutine(IEnumerator routine) => Element.StartRoutine(routine);
    public void StopRoutine(Routine routine) => Element.StopRoutine(routine);
    public void StopAllRoutines() => Element.StopAllRoutines();
    public Repeating Repeat(Action action, float delaySeconds, float intervalSeconds) => Element.Repeat(action, delaySeconds, intervalSeconds);
    public void CancelRepeats() => Element.CancelRepeats();
}
