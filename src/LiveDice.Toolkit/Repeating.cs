namespace LiveDice.Toolkit;

/// <summary>The handle of a repeating action scheduled with <see cref="Element.Repeat"/>.</summary>
public sealed class Repeating
{
    internal readonly Action Action;
    internal readonly float Delay;
    internal readonly float Interval;
    internal double Due;
    internal long ScheduledFrame;
    internal bool Registered;

    internal Repeating(Element owner, Action action, float delay, float interval)
    {
        Owner = owner;
        Action = action;
        Delay = float.IsNaN(delay) || delay < 0 ? 0 : delay;
        Interval = float.IsNaN(interval) || interval < 0 ? 0 : interval;
    }

    public Element Owner { get; }

    /// <summary>False once cancelled, once a one-shot (interval 0) has run, or once the owner is destroyed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Safe to call at any time, also from inside the action itself.</summary>
    public void Cancel()
    {
        if (!IsActive) return;
        IsActive = false;
        Owner.ForgetRepeat(this);
    }
}
