namespace LiveDice.Toolkit;

/// <summary>
/// The scene tree, the persistent tree beside it, and the frame loop that drives both.
/// Single-threaded: everything here runs on the main thread.
/// </summary>
public sealed class Stage : IFrameClock
{
    /// <summary>Tolerance for comparing accumulated frame seconds with due times.</summary>
    internal const double TimeEpsilon = 1e-5;

    private readonly RoutineScheduler _routines;
    private readonly RepeatScheduler _repeats;
    private readonly List<Behaviour> _pendingStarts = new(64);
    private readonly List<Element> _removals = new(32);
    private bool _stepping;

    public Stage(float canvasWidth = 400, float canvasHeight = 720)
    {
        if (!(canvasWidth > 0) || !(canvasHeight > 0)) throw new ArgumentOutOfRangeException(nameof(canvasWidth), "The canvas needs a positive size.");
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        _routines = new RoutineScheduler(this);
        _repeats = new RepeatScheduler(this);
        Root = MakeRoot("Scene");
        Persistent = MakeRoot("Persistent");
        Templates = new Templates();
        Input = new StageInput(this);
    }

    public float CanvasWidth { get; }
    public float CanvasHeight { get; }

    /// <summary>The scene tree; its rectangle is the canvas, centred on the scene origin.</summary>
    public Element Root { get; }

    /// <summary>A tree outside the scene that survives <see cref="ReloadScene"/>; drawn above the scene.</summary>
    public Element Persistent { get; }

    public Templates Templates { get; }
    public StageInput Input { get; }
    public float FrameSeconds { get; private set; }
    public double SecondsSinceStart { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>True while the routine phase of a frame runs.</summary>
    internal bool InRoutinePhase { get; private set; }

    /// <summary>Runs after the clock has advanced, before input (the game drains its main-thread queue here).</summary>
    public event Action<float>? BeforeFrame;

    /// <summary>
    /// Failures of behaviour callbacks, routine steps, repeating actions, tap handlers and frame hooks.
    /// The frame always goes on; with no subscriber the failure is written to the standard error stream.
    /// </summary>
    public event Action<Exception>? UnhandledError;

    private Element MakeRoot(string name)
    {
        var root = new Element(name)
        {
            Size = new System.Numerics.Vector2(CanvasWidth, CanvasHeight),
        };
        root.IsStageRoot = true;
        root.StageRef = this;
        root.ActiveInTree = true;
        return root;
    }

    // ---- lookups ------------------------------------------------------------------------------

    /// <summary>The first element with the name in hierarchy order (depth first): the scene tree, then the persistent one. Hidden ones count.</summary>
    public Element? FindByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Root.FindDescendant(name) ?? Persistent.FindDescendant(name);
    }

    /// <summary>The first component of the kind in hierarchy order (scene tree, then persistent); hidden ones count.</summary>
    public T? FindComponent<T>() where T : class =>
        Root.GetComponentInSubtree<T>() ?? Persistent.GetComponentInSubtree<T>();

    public IReadOnlyList<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        Element.Collect(Root, list, includeHidden: true);
        Element.Collect(Persistent, list, includeHidden: true);
        return list;
    }

    // ---- frame loop ---------------------------------------------------------------------------

    /// <summary>
    /// One frame, always in this order:
    ///  1. clock: FrameSeconds = seconds (negative or NaN counts as 0), SecondsSinceStart += seconds,
    ///     FrameCount += 1; then the <see cref="BeforeFrame"/> hooks;
    ///  2. input: the queued pointer events, in arrival order (taps, slider drags, scrolling);
    ///  3. OnStart of behaviours enabled and shown but not yet started, then OnFrame of every enabled,
    ///     started behaviour on a shown element, in hierarchy order (scene tree, then persistent);
    ///  4. timed routines in start order, each at most one step;
    ///  5. repeating actions that are due, in schedule order;
    ///  6. layout: list layouts and scroll views, children before parents;
    ///  7. end-of-frame removals: every element whose Destroy was requested leaves the tree
    ///     (OnDisable, then OnDestroyed over its subtree), including ones requested during this phase.
    /// Lists are walked by index so callbacks may change them; things added during a phase wait for the next
    /// frame where a phase says so (routines, repeating actions) and are otherwise visited if reached.
    /// </summary>
    public void Step(float seconds)
    {
        if (_stepping) throw new InvalidOperationException("Stage.Step cannot be called from inside a frame.");
        _stepping = true;
        try
        {
            // 1. clock
            if (!(seconds > 0)) seconds = 0;
            FrameSeconds = seconds;
            SecondsSinceStart += seconds;
            FrameCount++;
            RaiseBeforeFrame(seconds);

            // 2. input
            Input.Process();

            // 3. start and frame callbacks
            RunStarts();
            RunFrame(Root, seconds);
            RunFrame(Persistent, seconds);

            // 4. timed routines
            InRoutinePhase = true;
            try { _routines.Step(); }
            finally { InRoutinePhase = false; }

            // 5. repeating actions
            _repeats.Step();

            // 6. layout
            LayoutPass.Run(Root, this);
            LayoutPass.Run(Persistent, this);

            // 7. end-of-frame removals
            RunRemovals();
        }
        finally
        {
            _stepping = false;
        }
    }

    private void RaiseBeforeFrame(float seconds)
    {
        Action<float>? hooks = BeforeFrame;
        if (hooks is null) return;
        // Enumerated without copying the list into a new array each frame.
        foreach (Action<float> hook in Delegate.EnumerateInvocationList(hooks))
        {
            try { hook(seconds); }
            catch (Exception ex) { ReportError(ex); }
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            Behaviour b = _pendingStarts[i];
            if (b.Started || !b.Active) continue;
            b.Started = true;
            TreeActivation.Invoke(b, static x => x.OnStart(), this);
        }
        _pendingStarts.Clear();
    }

    private void RunFrame(Element e, float seconds)
    {
        if (!e.ActiveInTree) return;
        IReadOnlyList<Component> components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Active || !b.Started) continue;
            try { b.OnFrame(seconds); }
            catch (Exception ex) { ReportError(ex); }
            if (!e.ActiveInTree) return;
        }
        IReadOnlyList<Element> children = e.Children;
        for (int i = 0; i < children.Count; i++) RunFrame(children[i], seconds);
    }

    private void RunRemovals()
    {
        for (int i = 0; i < _removals.Count; i++)
        {
            Element e = _removals[i];
            if (!e.IsDestroyed) TreeActivation.DestroyNow(e, this);
        }
        _removals.Clear();
    }

    internal void QueueRemoval(Element e) => _removals.Add(e);
    internal void QueueStart(Behaviour b) => _pendingStarts.Add(b);
    internal void AddRoutine(Routine r) => _routines.Add(r);
    internal void AddRepeat(Repeating r) => _repeats.Add(r);

    /// <summary>Routines currently scheduled (running ones, plus ended ones not yet dropped).</summary>
    internal int RoutineCount => _routines.Count;

    internal void ReportError(Exception ex)
    {
        Action<Exception>? handlers = UnhandledError;
        if (handlers is null)
        {
            Console.Error.WriteLine("Unhandled error in the frame loop: " + ex);
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try { ((Action<Exception>)d)(ex); }
            catch (Exception inner) { Console.Error.WriteLine("UnhandledError handler failed: " + inner); }
        }
    }

    // ---- scene life ---------------------------------------------------------------------------

    /// <summary>
    /// Destroys the scene tree's elements at once (OnDisable, OnDestroyed; their routines and repeating
    /// actions end), keeps the persistent tree, and adds the new scene under <see cref="Root"/>.
    /// </summary>
    public void ReloadScene(Func<Element> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        IReadOnlyList<Element> old = Root.Children;
        while (old.Count > 0) TreeActivation.DestroyNow(old[0], this);
        Root.AddChild(build());
    }

    /// <summary>OnQuit of every behaviour, shown or not, in hierarchy order (scene tree, then persistent).</summary>
    public void Quit()
    {
        foreach (Behaviour b in FindComponents<Behaviour>())
            TreeActivation.Invoke(b, static x => x.OnQuit(), this);
    }
}
