namespace LiveDice.Toolkit;

/// <summary>The stage's repeating actions in schedule order.</summary>
internal sealed class RepeatScheduler(Stage stage)
{
    private readonly List<Repeating> _items = new(64);

    /// <summary>The first run is due <c>Delay</c> seconds from now, and never in the frame that scheduled it.</summary>
    public void Add(Repeating item)
    {
        item.Registered = true;
        item.Due = stage.SecondsSinceStart + item.Delay;
        item.ScheduledFrame = stage.FrameCount;
        _items.Add(item);
    }

    /// <summary>At most one run per action per frame; missed runs of a late frame are dropped, keeping the cadence.</summary>
    public void Step()
    {
        long frame = stage.FrameCount;
        double now = stage.SecondsSinceStart;
        for (int i = 0; i < _items.Count; i++)
        {
            Repeating r = _items[i];
            if (!r.IsActive || r.ScheduledFrame >= frame || now + Stage.TimeEpsilon < r.Due) continue;
            if (r.Interval <= 0)
            {
                r.Cancel();
            }
            else
            {
                r.Due += r.Interval;
                if (r.Due <= now + Stage.TimeEpsilon)
                    r.Due += (Math.Floor((now + Stage.TimeEpsilon - r.Due) / r.Interval) + 1) * r.Interval;
            }
            try { r.Action(); }
            catch (Exception ex) { stage.ReportError(ex); }
        }
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].IsActive) _items[kept++] = _items[i];
        if (kept < _items.Count) _items.RemoveRange(kept, _items.Count - kept);
    }
}
