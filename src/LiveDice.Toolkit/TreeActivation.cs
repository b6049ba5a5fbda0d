namespace LiveDice.Toolkit;

/// <summary>
/// Keeps every element's effective visibility and stage up to date after a change to the tree, and
/// runs the enable / disable / destroy consequences: behaviours' callbacks, the end of routines.
/// Callbacks may change the tree; the passes use index loops and re-read state after each callback.
/// </summary>
internal static class TreeActivation
{
    /// <summary>
    /// Re-evaluates an element and its subtree after its parent or its own switch changed. Every flag in the
    /// subtree is settled first, so callbacks see the final visibility of their relatives; then the callbacks
    /// run in depth-first order, each only if its element is still in the state that asked for it.
    /// </summary>
    public static void Refresh(Element e, Stage? reportTo)
    {
        Element? parent = e.Parent;
        Stage? stage = parent is null ? (e.IsStageRoot ? e.StageRef : null) : parent.StageRef;
        bool parentActive = parent is null ? e.IsStageRoot : parent.ActiveInTree;
        Stage? old = e.StageRef;
        if (stage is null && old is not null)
        {
            // Leaving the stage: OnDisable still reaches the stage (to unhook from it), then the stage is cleared.
            Settle(e, old, false, reportTo ?? old);
            Settle(e, null, false, null);
            return;
        }
        Settle(e, stage, parentActive, reportTo ?? stage);
    }

    private static void Settle(Element e, Stage? stage, bool parentActive, Stage? reportTo)
    {
        List<Element>? changed = null;
        Apply(e, stage, parentActive, ref changed);
        if (changed is null) return;
        for (int i = 0; i < changed.Count; i++)
        {
            Element c = changed[i];
            if (c.ActiveInTree) Activated(c, reportTo);
            else Deactivated(c, reportTo);
        }
    }

    private static void Apply(Element e, Stage? stage, bool parentActive, ref List<Element>? changed)
    {
        bool stageChanged = e.StageRef != stage;
        bool active = parentActive && e.ShownSelf && stage is not null && !e.IsDestroyed;
        if (!stageChanged && active == e.ActiveInTree) return;

        if (stageChanged)
        {
            e.StageRef = stage;
            if (stage is not null) RegisterRepeats(e, stage);
        }
        if (active != e.ActiveInTree)
        {
            e.ActiveInTree = active;
            (changed ??= new List<Element>()).Add(e);
        }
        IReadOnlyList<Element> children = e.Children;
        for (int i = 0; i < children.Count; i++)
            Apply(children[i], stage, active, ref changed);
    }

    /// <summary>OnWake, then OnEnable when the element is already shown.</summary>
    public static void Wake(Behaviour b)
    {
        b.Awake = true;
        Invoke(b, static x => x.OnWake(), b.Stage);
        RefreshBehaviour(b);
    }

    /// <summary>Brings one behaviour's enabled state in line with its switch and its element's visibility.</summary>
    public static void RefreshBehaviour(Behaviour b)
    {
        if (!b.Awake) return;
        Element e = b.Element;
        bool shouldBeActive = b.Enabled && e.ActiveInTree;
        if (shouldBeActive == b.Active) return;
        b.Active = shouldBeActive;
        if (shouldBeActive)
        {
            Invoke(b, static x => x.OnEnable(), e.StageRef);
            if (!b.Started) e.StageRef?.QueueStart(b);
        }
        else
        {
            Invoke(b, static x => x.OnDisable(), e.StageRef);
        }
    }

    private static void Activated(Element e, Stage? reportTo)
    {
        IReadOnlyList<Component> components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!e.ActiveInTree) return;
            if (components[i] is not Behaviour b || !b.Awake || b.Active || !b.Enabled) continue;
            b.Active = true;
            Invoke(b, static x => x.OnEnable(), reportTo);
            if (!b.Started) e.StageRef?.QueueStart(b);
        }
    }

    private static void Deactivated(Element e, Stage? reportTo)
    {
        e.StopAllRoutines();
        IReadOnlyList<Component> components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (e.ActiveInTree) return;
            if (components[i] is not Behaviour b || !b.Active) continue;
            b.Active = false;
            Invoke(b, static x => x.OnDisable(), reportTo);
        }
    }

    private static void RegisterRepeats(Element e, Stage stage)
    {
        List<Repeating>? list = e.Repeats;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Registered) stage.AddRepeat(list[i]);
    }

    /// <summary>
    /// The end-of-frame removal: leaves the tree, disables, then OnDestroyed over the subtree in depth-first
    /// order; the elements leave the stage after those callbacks.
    /// </summary>
    public static void DestroyNow(Element e, Stage? reportTo)
    {
        if (e.IsDestroyed) return;
        Stage? stage = e.StageRef ?? reportTo;
        e.DetachForDestroy();
        if (e.StageRef is { } inStage)
            Settle(e, inStage, false, stage);   // OnDisable and OnDestroyed can still reach the stage
        else
            Settle(e, null, false, stage);
        MarkDestroyed(e, stage);
        Settle(e, null, false, null);
    }

    private static void MarkDestroyed(Element e, Stage? stage)
    {
        if (e.IsDestroyed) return;
        e.IsDestroyed = true;
        e.CancelRepeats();
        e.StopAllRoutines();
        IReadOnlyList<Component> components = e.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.Awake)
                Invoke(b, static x => x.OnDestroyed(), stage);
        IReadOnlyList<Element> children = e.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i], stage);
    }

    /// <summary>Runs a callback; a failure goes to the stage, or propagates when there is no stage to take it.</summary>
    public static void Invoke(Behaviour b, Action<Behaviour> callback, Stage? stage)
    {
        if (stage is null)
        {
            callback(b);
            return;
        }
        try { callback(b); }
        catch (Exception ex) { stage.ReportError(ex); }
    }
}
