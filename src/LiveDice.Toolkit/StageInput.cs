using System.Numerics;

namespace LiveDice.Toolkit;

/// <summary>
/// Pointer input in screen pixels (y down). Events are queued as they arrive and handled in the input
/// phase of the next <see cref="Stage.Step"/>: a press and a release on the same tap target within
/// <see cref="TapSlop"/> pixels is a tap; a longer move drags the slider or scroll view under the press.
/// </summary>
public sealed class StageInput
{
    private enum Kind { Move, Down, Up, Wheel }

    private readonly record struct PointerEvent(Kind Kind, Vector2 Screen, float Delta);

    private readonly Stage _stage;
    private readonly HitTester _hits;
    private readonly List<PointerEvent> _queue = new(16);
    private bool _down;
    private bool _dragging;
    private Vector2 _downScreen;
    private Vector2 _lastScene;
    private TapTarget? _pressed;
    private Slider? _slider;
    private ScrollView? _scroll;

    // The drag's recent moves (game time, units), for the speed a released list keeps (its fling).
    private readonly List<(double At, float Units)> _recentDrag = new(16);
    private const double FlingWindowSeconds = 0.1;

    internal StageInput(Stage stage)
    {
        _stage = stage;
        _hits = new HitTester(stage);
        Mapping = ScreenMapping.Fit(stage.CanvasWidth, stage.CanvasHeight, stage.CanvasWidth, stage.CanvasHeight);
    }

    /// <summary>Screen pixels a press may travel and still be a tap.</summary>
    public const float TapSlop = 10f;

    /// <summary>The latest pointer position; while the input phase runs, the position of the event being handled.</summary>
    public Vector2 PointerScreen { get; private set; }
    public bool IsPointerDown => _down;
    public ScreenMapping Mapping { get; set; }

    public void PointerMoved(Vector2 screen) { PointerScreen = screen; _queue.Add(new PointerEvent(Kind.Move, screen, 0)); }
    public void PointerDown(Vector2 screen) { PointerScreen = screen; _queue.Add(new PointerEvent(Kind.Down, screen, 0)); }
    public void PointerUp(Vector2 screen) { PointerScreen = screen; _queue.Add(new PointerEvent(Kind.Up, screen, 0)); }

    /// <summary>Positive delta is the wheel turned away from the user: the content moves down (towards its top).</summary>
    public void Wheel(Vector2 screen, float delta) { PointerScreen = screen; _queue.Add(new PointerEvent(Kind.Wheel, screen, delta)); }

    /// <summary>A full press and release at one point, handled in the next frame's input phase.</summary>
    public void TapAt(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Taps at a scene point (for tests and scripted input).</summary>
    public void TapAtScene(Vector2 scene) => TapAt(SceneToScreen(scene));

    /// <summary>Point-in-rectangle test of the element's scene rectangle, in screen space.</summary>
    public bool ContainsScreenPoint(Element e, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.SceneRect.Contains(ScreenToScene(screen));
    }

    public Vector2 ScreenToScene(Vector2 screen)
    {
        ScreenMapping m = Mapping;
        float s = m.Scale > 0 ? m.Scale : 1;
        return new Vector2((screen.X - m.OffsetX) / s - _stage.CanvasWidth / 2f, _stage.CanvasHeight / 2f - (screen.Y - m.OffsetY) / s);
    }

    public Vector2 SceneToScreen(Vector2 scene)
    {
        ScreenMapping m = Mapping;
        float s = m.Scale > 0 ? m.Scale : 1;
        return new Vector2(m.OffsetX + (scene.X + _stage.CanvasWidth / 2f) * s, m.OffsetY + (_stage.CanvasHeight / 2f - scene.Y) * s);
    }

    /// <summary>The topmost shown, interactable tap target under a screen point, or null.</summary>
    public TapTarget? TapTargetAt(Vector2 screen) => _hits.At(ScreenToScene(screen)).Tap;

    /// <summary>The input phase: handles the queued events in arrival order.</summary>
    internal void Process()
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            PointerEvent ev = _queue[i];
            PointerScreen = ev.Screen;   // handlers see the position of the event they run for
            try
            {
                switch (ev.Kind)
                {
                    case Kind.Down: Down(ev.Screen); break;
                    case Kind.Move: Move(ev.Screen); break;
                    case Kind.Up: Up(ev.Screen); break;
                    case Kind.Wheel: WheelAt(ev.Screen, ev.Delta); break;
                }
            }
            catch (Exception ex)
            {
                _stage.ReportError(ex);
            }
        }
        _queue.Clear();
    }

    private void Down(Vector2 screen)
    {
        if (_down) Cancel();
        Vector2 scene = ScreenToScene(screen);
        HitTester.Hits hits = _hits.At(scene);
        _down = true;
        _dragging = false;
        _downScreen = screen;
        _lastScene = scene;
        _scroll = hits.Scroll;
        _scroll?.StopFling();
        _recentDrag.Clear();
        if (hits.SliderOnTop)
        {
            _slider = hits.Slider;
            SlideTo(scene);
            return;
        }
        _pressed = hits.Tap;
        if (_pressed is not null) _pressed.IsPressed = true;
    }

    private void Move(Vector2 screen)
    {
        if (!_down) return;
        Vector2 scene = ScreenToScene(screen);
        if (!_dragging && Vector2.Distance(screen, _downScreen) > TapSlop)
        {
            _dragging = true;
            ReleasePress();
        }
        if (_slider is not null) SlideTo(scene);
        else if (!_dragging) return;          // within the tap slop: the content waits, then follows the whole move
        else if (_scroll is not null)
        {
            float units = scene.Y - _lastScene.Y;
            _scroll.ScrollBy(units);
            _recentDrag.Add((_stage.SecondsSinceStart, units));
        }
        _lastScene = scene;
    }

    private void Up(Vector2 screen)
    {
        if (!_down) return;
        Move(screen);
        TapTarget? pressed = _pressed;
        bool tap = !_dragging && pressed is not null;
        if (_dragging && _scroll is not null) _scroll.Fling(ReleaseSpeed());
        Cancel();
        if (tap && pressed!.Interactable && pressed.Element.IsShown && _hits.At(ScreenToScene(screen)).Tap == pressed)
            pressed.RaiseTapped();
    }

    private void WheelAt(Vector2 screen, float delta)
    {
        ScrollView? view = _hits.At(ScreenToScene(screen)).Scroll;
        view?.ScrollByWheel(-delta * view.WheelUnits);
    }

    /// <summary>Units per second over the drag's last moves; nothing when the finger rested before letting go.</summary>
    private float ReleaseSpeed()
    {
        double now = _stage.SecondsSinceStart;
        double first = now;
        float units = 0;
        foreach (var (at, moved) in _recentDrag)
        {
            if (now - at > FlingWindowSeconds) continue;
            units += moved;
            first = Math.Min(first, at);
        }
        _recentDrag.Clear();
        double span = now - first + _stage.FrameSeconds;
        return span > 0 ? (float)(units / span) : 0;
    }

    private void SlideTo(Vector2 scene)
    {
        Slider s = _slider!;
        if (!s.Element.IsShown) return;
        Rect r = s.Element.SceneRect;
        s.SetFromFraction(r.Width > 0 ? (scene.X - r.Left) / r.Width : 0);
    }

    private void ReleasePress()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private void Cancel()
    {
        ReleasePress();
        _down = false;
        _dragging = false;
        _slider = null;
        _scroll = null;
    }
}
