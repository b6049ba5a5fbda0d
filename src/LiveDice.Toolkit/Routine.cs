using System.Collections;

namespace LiveDice.Toolkit;

/// <summary>
/// A timed routine owned by an element. It advances in the routine phase of the frame loop, at most one
/// step per frame, and ends when its iterator finishes, when it is stopped, or when its owner stops
/// being shown (hidden, detached or destroyed).
/// </summary>
public sealed class Routine
{
    private enum WaitKind { NextFrame, Seconds, Routine, Until, Task }

    private readonly Stage? _stage;
    private IEnumerator _current;
    private List<IEnumerator>? _outer;      // enclosing iterators of nested IEnumerator yields
    private WaitKind _wait;
    private double _secondsLeft;
    private long _waitSetFrame;
    private Routine? _awaited;
    private Func<bool>? _until;
    private Task? _task;
    private List<Routine>? _waiters;
    private bool _inStep;
    internal long LastStepFrame = long.MinValue;

    internal Routine(Element owner, Stage? stage, IEnumerator iterator, bool running)
    {
        Owner = owner;
        _stage = stage;
        _current = iterator;
        IsRunning = running;
    }

    public Element Owner { get; }
    public bool IsRunning { get; private set; }

    /// <summary>Ends the routine; safe at any time, also from inside its own step.</summary>
    public void Stop() => End();

    /// <summary>Runs the iterator up to its next wait. Exceptions end the routine and go to the stage.</summary>
    internal void Advance()
    {
        if (!IsRunning || _stage is null) return;
        LastStepFrame = _stage.FrameCount;
        _inStep = true;
        try
        {
            while (true)
            {
                bool moved = _current.MoveNext();
                if (!IsRunning) break;
                if (!moved)
                {
                    if (_outer is { Count: > 0 })
                    {
                        (_current as IDisposable)?.Dispose();
                        _current = _outer[^1];
                        _outer.RemoveAt(_outer.Count - 1);
                        continue;
                    }
                    _inStep = false;
                    End();
                    return;
                }
                object? yielded = _current.Current;
                if (yielded is IEnumerator nested)
                {
                    (_outer ??= new List<IEnumerator>(2)).Add(_current);
                    _current = nested;
                    continue;
                }
                SetWait(yielded);
                break;
            }
        }
        catch (Exception ex)
        {
            _inStep = false;
            if (IsRunning) End();
            else DisposeIterators();   // stopped inside the step, then failed
            _stage.ReportError(ex);
            return;
        }
        _inStep = false;
        if (!IsRunning) DisposeIterators();
    }

    /// <summary>Whether the routine takes a step in this frame's routine phase.</summary>
    internal bool IsDue(long frame, float frameSeconds)
    {
        switch (_wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.Seconds:
                if (frame > _waitSetFrame) _secondsLeft -= frameSeconds;
                return _secondsLeft <= Stage.TimeEpsilon;
            case WaitKind.Routine:
                return !_awaited!.IsRunning;
            case WaitKind.Until:
                try { return _until!(); }
                catch (Exception ex) { End(); _stage?.ReportError(ex); return false; }
            case WaitKind.Task:
                return _task!.IsCompleted;
            default:
                return true;
        }
    }

    private void SetWait(object? yielded)
    {
        _awaited = null; _until = null; _task = null;
        switch (yielded)
        {
            case Wait.SecondsWait s:
                _wait = WaitKind.Seconds;
                _secondsLeft = s.Seconds;
                _waitSetFrame = _stage!.FrameCount;
                break;
            case Routine r when r != this:
                _wait = WaitKind.Routine;
                _awaited = r;
                if (r.IsRunning) (r._waiters ??= new List<Routine>(1)).Add(this);
                break;
            case Wait.UntilWait u:
                _wait = WaitKind.Until;
                _until = u.Condition;
                break;
            case Task t:
                _wait = WaitKind.Task;
                _task = t;
                break;
            default:
                _wait = WaitKind.NextFrame;
                break;
        }
    }

    private void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.ForgetRoutine(this);
        if (!_inStep) DisposeIterators();
        ReleaseWaiters();
    }

    /// <summary>A routine that waits for this one goes on in the same frame when the routine phase is still running.</summary>
    private void ReleaseWaiters()
    {
        List<Routine>? waiters = _waiters;
        if (waiters is null) return;
        _waiters = null;
        if (_stage is null || !_stage.InRoutinePhase) return;
        long frame = _stage.FrameCount;
        for (int i = 0; i < waiters.Count; i++)
        {
            Routine w = waiters[i];
            if (w.IsRunning && w._awaited == this && w.LastStepFrame != frame) w.Advance();
        }
    }

    private void DisposeIterators()
    {
        try
        {
            (_current as IDisposable)?.Dispose();
            if (_outer is not null)
                for (int i = _outer.Count - 1; i >= 0; i--) (_outer[i] as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            _stage?.ReportError(ex);
        }
        _outer?.Clear();
    }
}
