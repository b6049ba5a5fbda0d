using System.Collections;
using System.Numerics;

namespace LiveDice.Toolkit;

/// <summary>
/// A node of the scene tree: a named rectangle with ordered children and components.
/// Positions: <see cref="AnchoredPosition"/> is stored, so an element stays at its anchor when the
/// parent is resized or when it moves to another parent; <see cref="LocalPosition"/> and
/// <see cref="ScenePoint"/> are derived from it.
/// </summary>
public sealed class Element
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private readonly List<Element> _children = new();
    private readonly List<Component> _components = new(2);
    private Element? _parent;
    private bool _shownSelf = true;
    private Vector2 _anchored;
    private float _z;
    private Vector2 _size = new(100, 100);
    private Vector2 _pivot = Half;
    private Vector2 _anchor = Half;
    private Vector3 _scale = Vector3.One;

    internal Stage? StageRef;
    internal bool IsStageRoot;
    internal bool ActiveInTree;
    internal List<Routine>? Routines;
    internal List<Repeating>? Repeats;

    public Element(string name = "")
    {
        Name = name ?? "";
    }

    public string Name { get; set; }
    public string? TemplateName { get; internal set; }
    public Element? Parent => _parent;
    public IReadOnlyList<Element> Children => _children;
    public Stage? Stage => StageRef;
    public IReadOnlyList<Component> Components => _components;

    // ---- tree -------------------------------------------------------------------------------

    public void AddChild(Element child) => InsertChild(_children.Count, child);

    /// <summary>Throws <see cref="InvalidOperationException"/> when the child already has a parent, or is this element or one of its ancestors.</summary>
    public void InsertChild(int index, Element child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child._parent is not null)
            throw new InvalidOperationException($"Element \"{child.Name}\" already has the parent \"{child._parent.Name}\".");
        if (child.IsStageRoot)
            throw new InvalidOperationException($"Element \"{child.Name}\" is a stage root and cannot be a child.");
        for (Element? e = this; e is not null; e = e._parent)
            if (e == child)
                throw new InvalidOperationException($"Adding \"{child.Name}\" under \"{Name}\" would make a cycle.");
        if (child.IsDestroyed || IsDestroyed)
            throw new InvalidOperationException("A destroyed element cannot join a tree.");
        if ((uint)index > (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        _children.Insert(index, child);
        child._parent = this;
        TreeActivation.Refresh(child, StageRef ?? child.StageRef);
    }

    /// <summary>Detaches at once, without destroying; the child stops being shown.</summary>
    public void RemoveChild(Element child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child._parent != this)
            throw new InvalidOperationException($"\"{child.Name}\" is not a child of \"{Name}\".");
        Stage? old = child.StageRef;
        _children.Remove(child);
        child._parent = null;
        TreeActivation.Refresh(child, old);
    }

    /// <summary>
    /// Moves the element under another parent (null: detached). With <paramref name="keepScenePoint"/> the
    /// pivot stays where it is in the scene; otherwise the anchored position is kept.
    /// </summary>
    public void SetParent(Element? newParent, bool keepScenePoint = false)
    {
        if (newParent == _parent) return;
        Vector3 scene = keepScenePoint ? ScenePoint : default;
        if (newParent is not null)
        {
            for (Element? e = newParent; e is not null; e = e._parent)
                if (e == this) throw new InvalidOperationException($"Adding \"{Name}\" under \"{newParent.Name}\" would make a cycle.");
            if (IsStageRoot) throw new InvalidOperationException($"Element \"{Name}\" is a stage root and cannot be a child.");
            if (IsDestroyed || newParent.IsDestroyed) throw new InvalidOperationException("A destroyed element cannot join a tree.");
        }
        Stage? old = StageRef;
        _parent?._children.Remove(this);
        _parent = null;
        if (newParent is null)
        {
            TreeActivation.Refresh(this, old);
        }
        else
        {
            newParent._children.Add(this);
            _parent = newParent;
            TreeActivation.Refresh(this, newParent.StageRef ?? old);
        }
        if (keepScenePoint) ScenePoint = scene;
    }

    /// <summary>The product of the opacity groups on this element and its ancestors.</summary>
    public float EffectiveOpacity
    {
        get
        {
            float alpha = 1;
            for (Element? e = this; e is not null; e = e._parent)
            {
                List<Component> components = e._components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is OpacityGroup g) alpha *= Math.Clamp(float.IsNaN(g.Alpha) ? 0 : g.Alpha, 0f, 1f);
            }
            return alpha;
        }
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public int SiblingIndex
    {
        get => _parent is null ? 0 : _parent._children.IndexOf(this);
        set
        {
            if (_parent is null) return;
            List<Element> list = _parent._children;
            int target = Math.Clamp(value, 0, list.Count - 1);
            list.Remove(this);
            list.Insert(target, this);
        }
    }

    // ---- visibility ---------------------------------------------------------------------------

    public bool ShownSelf => _shownSelf;

    /// <summary>Shown itself, every ancestor shown, and in a stage's scene tree or its persistent tree.</summary>
    public bool IsShown => ActiveInTree;

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shownSelf == shown) return;
        _shownSelf = shown;
        TreeActivation.Refresh(this, StageRef);
    }

    // ---- geometry -----------------------------------------------------------------------------

    public Vector2 Size
    {
        get => _size;
        set => _size = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 Anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    public Vector3 Scale
    {
        get => _scale;
        set => _scale = value;
    }

    public Vector2 AnchoredPosition
    {
        get => _anchored;
        set => _anchored = value;
    }

    /// <summary>The pivot relative to the parent's pivot, before the parent's scale.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            Vector2 xy = _parent is null ? _anchored : _anchored + (_anchor - _parent._pivot) * _parent._size;
            return new Vector3(xy, _z);
        }
        set
        {
            Vector2 xy = new(value.X, value.Y);
            _anchored = _parent is null ? xy : xy - (_anchor - _parent._pivot) * _parent._size;
            _z = value.Z;
        }
    }

    /// <summary>The pivot in scene coordinates.</summary>
    public Vector3 ScenePoint
    {
        get
        {
            SceneTransform(out Vector3 point, out _);
            return point;
        }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            _parent.SceneTransform(out Vector3 pp, out Vector3 ps);
            Vector3 old = LocalPosition;
            LocalPosition = new Vector3(
                ps.X != 0 ? (value.X - pp.X) / ps.X : old.X,
                ps.Y != 0 ? (value.Y - pp.Y) / ps.Y : old.Y,
                ps.Z != 0 ? (value.Z - pp.Z) / ps.Z : old.Z);
        }
    }

    /// <summary>The element's rectangle in scene coordinates, after every scale.</summary>
    public Rect SceneRect
    {
        get
        {
            SceneTransform(out Vector3 point, out Vector3 scale);
            return RectIn(point, scale);
        }
    }

    /// <summary>A point of the element's own frame (relative to its pivot, before its scale) in scene coordinates.</summary>
    public Vector2 ToScene(Vector2 local)
    {
        SceneTransform(out Vector3 point, out Vector3 scale);
        return new Vector2(point.X + scale.X * local.X, point.Y + scale.Y * local.Y);
    }

    public Vector2 FromScene(Vector2 scene)
    {
        SceneTransform(out Vector3 point, out Vector3 scale);
        return new Vector2(
            scale.X != 0 ? (scene.X - point.X) / scale.X : 0,
            scale.Y != 0 ? (scene.Y - point.Y) / scale.Y : 0);
    }

    /// <summary>The scene point of the pivot and the product of the scales down to this element (its own included).</summary>
    internal void SceneTransform(out Vector3 point, out Vector3 scale)
    {
        if (_parent is null)
        {
            point = LocalPosition;
            scale = _scale;
            return;
        }
        _parent.SceneTransform(out Vector3 pp, out Vector3 ps);
        point = pp + ps * LocalPosition;
        scale = ps * _scale;
    }

    /// <summary>The same transform for a child, given this element's.</summary>
    internal void ChildTransform(Vector3 parentPoint, Vector3 parentScale, out Vector3 point, out Vector3 scale)
    {
        point = parentPoint + parentScale * LocalPosition;
        scale = parentScale * _scale;
    }

    internal Rect RectIn(Vector3 point, Vector3 scale)
    {
        var lo = new Vector2(point.X - scale.X * _pivot.X * _size.X, point.Y - scale.Y * _pivot.Y * _size.Y);
        var hi = new Vector2(point.X + scale.X * (1 - _pivot.X) * _size.X, point.Y + scale.Y * (1 - _pivot.Y) * _size.Y);
        return Rect.FromCorners(lo, hi);
    }

    // ---- lookups ------------------------------------------------------------------------------

    /// <summary>Follows child names below this element ("ContainerBet/Triple"); the first child of each name is taken.</summary>
    public Element? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Element current = this;
        ReadOnlySpan<char> rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Element? next = null;
            for (int i = 0; i < current._children.Count; i++)
            {
                if (part.SequenceEqual(current._children[i].Name.AsSpan())) { next = current._children[i]; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant with the name in depth-first order, this element excluded; hidden ones count.</summary>
    public Element? FindDescendant(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            Element c = _children[i];
            if (c.Name == name) return c;
            Element? deeper = c.FindDescendant(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Attaches a new component; a behaviour gets OnWake now and OnEnable too when the element is shown.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b) TreeActivation.Wake(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>The first in depth-first order, this element first.</summary>
    public T? GetComponentInSubtree<T>(bool includeHidden = true) where T : class
    {
        if (!includeHidden && !_shownSelf) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            Element c = _children[i];
            if (!includeHidden && !c._shownSelf) continue;
            T? found = c.GetComponentInSubtree<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All in depth-first order, this element's first.</summary>
    public IReadOnlyList<T> GetComponentsInSubtree<T>(bool includeHidden = true) where T : class
    {
        var list = new List<T>();
        if (includeHidden || _shownSelf) Collect(this, list, includeHidden);
        return list;
    }

    internal static void Collect<T>(Element e, List<T> into, bool includeHidden) where T : class
    {
        for (int i = 0; i < e._components.Count; i++)
            if (e._components[i] is T t) into.Add(t);
        for (int i = 0; i < e._children.Count; i++)
        {
            Element c = e._children[i];
            if (includeHidden || c._shownSelf) Collect(c, into, includeHidden);
        }
    }

    // ---- lifetime -----------------------------------------------------------------------------

    /// <summary>
    /// Removal at the end of the current frame: until then the element stays in the tree, is counted
    /// and can move. An element outside any stage is destroyed at once.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyRequested) return;
        if (IsStageRoot) throw new InvalidOperationException("A stage root cannot be destroyed.");
        IsDestroyRequested = true;
        if (StageRef is { } stage) stage.QueueRemoval(this);
        else TreeActivation.DestroyNow(this, null);
    }

    public bool IsDestroyRequested { get; private set; }
    public bool IsDestroyed { get; internal set; }

    // ---- routines and repeating actions -------------------------------------------------------

    /// <summary>Runs the first step now; on an element that is not shown it returns an ended routine without running a step.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!ActiveInTree || StageRef is null) return new Routine(this, StageRef, routine, running: false);
        var r = new Routine(this, StageRef, routine, running: true);
        (Routines ??= new List<Routine>(2)).Add(r);
        StageRef.AddRoutine(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        List<Routine>? list = Routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i].Stop();
        }
    }

    internal void ForgetRoutine(Routine r) => Routines?.Remove(r);

    /// <summary>
    /// First run after <paramref name="delaySeconds"/> (0: in the next frame loop, never inside this call),
    /// then every <paramref name="intervalSeconds"/> (0: once only).
    /// </summary>
    public Repeating Repeat(Action action, float delaySeconds, float intervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = new Repeating(this, action, delaySeconds, intervalSeconds);
        if (IsDestroyed) { r.Cancel(); return r; }
        (Repeats ??= new List<Repeating>(1)).Add(r);
        StageRef?.AddRepeat(r);
        return r;
    }

    public void CancelRepeats()
    {
        List<Repeating>? list = Repeats;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i].Cancel();
        }
    }

    internal void ForgetRepeat(Repeating r) => Repeats?.Remove(r);

    public override string ToString() => Name.Length > 0 ? Name : "(element)";
}
