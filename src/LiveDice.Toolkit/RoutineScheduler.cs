namespace LiveDice.Toolkit;

/// <summary>The stage's timed routines in start order.</summary>
internal sealed class RoutineScheduler(Stage stage)
{
    private readonly List<Routine> _routines = new(256);

    public int Count => _routines.Count;

    public void Add(Routine routine) => _routines.Add(routine);

    /// <summary>
    /// One pass in start order. Routines started during the pass have already taken their first step,
    /// so they wait for the next frame; ended ones are dropped afterwards, keeping the order.
    /// </summary>
    public void Step()
    {
        long frame = stage.FrameCount;
        float seconds = stage.FrameSeconds;
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsRunning || r.LastStepFrame == frame) continue;
            if (r.IsDue(frame, seconds)) r.Advance();
        }
        Compact();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (r.IsRunning) _routines[kept++] = r;
        }
        if (kept < _routines.Count) _routines.RemoveRange(kept, _routines.Count - kept);
    }
}
