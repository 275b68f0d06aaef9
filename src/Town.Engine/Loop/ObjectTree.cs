/*
 * Decides when a behaviour wakes, starts, receives per-frame calls and is torn down.
 * FinishBuilding, PropagateActive, ComponentAdded and the Enabled setter lead to RefreshLive,
 * which compares the Live flag with what it should be and runs the callbacks in between. A newly
 * live behaviour waits in _pendingStart until RunPendingStarts has started it, and only then joins
 * the call lists. Destruction is queued by QueueDestroy and carried out by ProcessDestroys, though
 * DestroyNow can also be called directly. Callbacks may re-enter these methods, so Live, Awoken
 * and Started are set before the call they cover.
 */
namespace Town.Engine;

/// <summary>
/// The game's object tree and the lifecycle bookkeeping: which behaviours are live, which wait for their
/// Start, which receive the per-frame calls, and what is to be destroyed at the end of the frame.
/// </summary>
internal sealed class ObjectTree
{
    private readonly Game _game;
    private readonly List<GameObject> _roots = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startingNow = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<Behaviour> _live = new();

    public readonly BehaviourList Updates = new(BehaviourList.Kind.Update);
    public readonly BehaviourList FixedUpdates = new(BehaviourList.Kind.Fixed);
    public readonly BehaviourList LateUpdates = new(BehaviourList.Kind.Late);

    public ObjectTree(Game game) => _game = game;

    /// <summary>Grows on every change of parents, components or sorting groups; caches of ancestry compare it.</summary>
    public int StructureVersion;

    public IReadOnlyList<GameObject> Roots => _roots;

    public int LiveBehaviourCount => _live.Count;

    public void AddRoot(GameObject go) => _roots.Add(go);

    public void RemoveRoot(GameObject go) => _roots.Remove(go);

    public int RootIndex(GameObject go) => _roots.IndexOf(go);

    public void MoveRoot(GameObject go, int index)
    {
        // The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A, C.
        // An index past the end is clamped to the end.
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Sets the hierarchy flag over a subtree, then runs the lifecycle of what changed, parents first.</summary>
    public void PropagateActive(GameObject go, bool active)
    {
        var changed = new List<GameObject>();
        // The whole subtree gets its flags before any callback runs, so a callback that looks at
        // another object in it sees the new state.
        SetFlags(go, active, changed);
        foreach (var o in changed)
        {
            if (o.IsDestroyedInternal) continue;
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyedInternal) continue;
                // Passes the object's present flag rather than the argument, because an earlier
                // callback in this loop may have switched the object again.
                c.OnHierarchyActiveChanged(o.ActiveInHierarchy);
                if (c is Behaviour b) RefreshLive(b);
            }
        }
    }

    private static void SetFlags(GameObject go, bool active, List<GameObject> changed)
    {
        if (go.SetActiveInHierarchyFlag(active)) changed.Add(go);
        // An object that is off itself passes false down, so its descendants stay inactive even
        // when everything above it is switched on.
        foreach (var child in go.Transform.ChildList)
            SetFlags(child.GameObject, active && child.GameObject.ActiveSelf, changed);
    }

    /// <summary>Ends building of a tree made from data or copied: all its components are attached and their fields set.</summary>
    public void FinishBuilding(GameObject root) => FinishBuilding([root]);

    /// <summary>Ends building of several trees at once, so that each one's Awake finds the others.</summary>
    public void FinishBuilding(IReadOnlyList<GameObject> roots)
    {
        var all = new List<GameObject>();
        foreach (var root in roots)
        {
            var start = all.Count;
            Collect(root, all);
            var parentActive = root.Transform.Parent?.GameObject.ActiveInHierarchyRaw ?? true;
            // The list of changes is thrown away: nothing may wake yet, and the last loop below
            // visits the active objects itself.
            SetFlags(root, parentActive && root.ActiveSelf, new List<GameObject>());
        }
        // Building must be cleared on all objects first, since RefreshLive ignores an object that
        // still has it. Then every OnAttached runs before the first Awake, so an Awake can use
        // components of any tree in the batch.
        foreach (var o in all) o.Building = false;
        foreach (var o in all)
            foreach (var c in o.ComponentList.ToArray())
                c.OnAttached();
        foreach (var o in all)
        {
            if (o.IsDestroyedInternal || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.IsDestroyedInternal) continue;
                c.OnHierarchyActiveChanged(true);
                if (c is Behaviour b) RefreshLive(b);
            }
        }
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        foreach (var c in go.Transform.ChildList) Collect(c.GameObject, all);
    }

    public void ComponentAdded(Component c)
    {
        if (c is Behaviour b) RefreshLive(b);
        else if (c.GameObject.ActiveInHierarchy) c.OnHierarchyActiveChanged(true);
    }

    /// <summary>Brings a behaviour's live state in line with its enabled flag and its object's activity.</summary>
    public void RefreshLive(Behaviour b)
    {
        if (b.IsDestroyedInternal) return;
        var go = b.GameObject;
        if (go.Building || go.IsDestroyedInternal) return;
        var goActive = go.ActiveInHierarchy;
        // Awake depends on the object's activity alone: a disabled behaviour on an active object
        // gets Awake here but no OnEnable. Activity is read again afterwards because Awake may
        // have switched the object off.
        if (goActive && !b.Awoken)
        {
            b.Awoken = true;
            Safe(b, b.DoAwake, "Awake");
            if (b.IsDestroyedInternal) return;
            goActive = go.ActiveInHierarchy;
        }
        var should = goActive && b.Enabled;
        if (should && !b.Live)
        {
            b.Live = true;
            _live.Add(b);
            b.EngineEnable();
            Safe(b, b.DoOnEnable, "OnEnable");
            // OnEnable may have disabled the behaviour or its object; the nested RefreshLive has
            // then already run the disable branch, and queueing a start here would be wrong.
            if (!b.Live) return;
            if (!b.Started) QueueStart(b);
            else AddToLists(b);
        }
        else if (!should && b.Live)
        {
            b.Live = false;
            _live.Remove(b);
            RemoveFromLists(b);
            Safe(b, b.DoOnDisable, "OnDisable");
            b.EngineDisable();
            // Routines are stopped only when the object went inactive. Disabling just the
            // behaviour leaves them running.
            if (!go.ActiveInHierarchy) b.StopAllRoutines();
        }
    }

    private void QueueStart(Behaviour b)
    {
        // Switching off and on again before the pass keeps the one entry already queued, so the
        // list holds no duplicates.
        if (b.StartQueued) return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    private void AddToLists(Behaviour b)
    {
        var cb = b.Callbacks;
        if (cb.Update) Updates.Add(b);
        if (cb.FixedUpdate) FixedUpdates.Add(b);
        if (cb.LateUpdate) LateUpdates.Add(b);
    }

    private void RemoveFromLists(Behaviour b)
    {
        // A behaviour is in a list only if it overrides that method and has started; Remove
        // ignores it elsewhere because its slot is -1.
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
    }

    /// <summary>Starts what became live since the last frame. Behaviours made live inside a Start start in this same pass.</summary>
    public void RunPendingStarts()
    {
        // Swapping the lists lets a Start queue more behaviours while the current batch is being
        // walked; they run in the next round. After 64 rounds the remainder stays queued for the
        // next call, so Starts that keep creating new behaviours cannot hang the frame.
        for (var round = 0; round < 64 && _pendingStart.Count > 0; round++)
        {
            (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
            foreach (var b in _startingNow)
            {
                // Cleared before the checks, so a behaviour that is not live now can be queued
                // again when it is next enabled.
                b.StartQueued = false;
                // One destroyed before its first frame never starts: its object is gone at the end of this frame.
                if (!b.Live || b.Started || b.IsDestroyed) continue;
                b.Started = true;
                Safe(b, b.DoStart, "Start");
                if (b.Live) AddToLists(b);
            }
            _startingNow.Clear();
        }
    }

    public void SendApplicationPause(bool paused)
    {
        // Iterates over a copy because a callback may change _live; the Live test then skips those
        // that an earlier callback switched off.
        foreach (var b in _live.ToArray())
            if (b.Live) Safe(b, () => b.DoOnApplicationPause(paused), "OnApplicationPause");
    }

    public void QueueDestroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        MarkPending(go);
        _destroyQueue.Add(go);
    }

    private static void MarkPending(GameObject go)
    {
        go.DestroyPending = true;
        foreach (var c in go.Transform.ChildList) MarkPending(c.GameObject);
    }

    public void QueueDestroy(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform cannot be removed from its object; destroy the object.");
        if (c.IsDestroyed) return;
        c.DestroyPending = true;
        _destroyQueue.Add(c);
    }

    public void ProcessDestroys()
    {
        // An OnDisable or OnDestroy may queue more destruction, which the next round handles.
        // Whatever is left after 16 rounds waits for the next call.
        for (var round = 0; round < 16 && _destroyQueue.Count > 0; round++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o is GameObject go) DestroyNow(go);
                else DestroyNow((Component)o);
            }
        }
    }

    /// <summary>Tears an object and its subtree down now: OnDisable for all, then OnDestroy for all, then it leaves the tree.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyedInternal) return;
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var o in all) o.DestroyPending = true;
        // Live is cleared before OnDisable, so a RefreshLive set off by that callback does not run
        // the disable branch a second time.
        foreach (var o in all)
            foreach (var c in o.ComponentList)
                if (c is Behaviour { Live: true } b)
                {
                    b.Live = false;
                    _live.Remove(b);
                    RemoveFromLists(b);
                    Safe(b, b.DoOnDisable, "OnDisable");
                    b.EngineDisable();
                }
        foreach (var o in all)
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b)
                {
                    b.StopAllRoutines();
                    // A behaviour whose object was never active has had no Awake, and so gets no
                    // OnDestroy either.
                    if (b.Awoken && !b.IsDestroyedInternal) Safe(b, b.DoOnDestroy, "OnDestroy");
                }
            }
        // Components are marked and detached only after every OnDestroy in the subtree has run, so
        // those callbacks still find each other's components attached.
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                if (c.IsDestroyedInternal) continue;
                c.IsDestroyedInternal = true;
                c.OnDetached();
            }
            o.IsDestroyedInternal = true;
        }
        go.Transform.DetachFromParentInternal();
    }

    private void DestroyNow(Component c)
    {
        // A component and its object may be queued in the same batch; if the object went first,
        // the component is already marked and is skipped here.
        if (c.IsDestroyedInternal || c.GameObjectOrNull is null) return;
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                _live.Remove(b);
                RemoveFromLists(b);
                Safe(b, b.DoOnDisable, "OnDisable");
                b.EngineDisable();
            }
            b.StopAllRoutines();
            if (b.Awoken) Safe(b, b.DoOnDestroy, "OnDestroy");
        }
        c.IsDestroyedInternal = true;
        c.OnDetached();
        c.GameObject.RemoveComponentInternal(c);
    }

    private void Safe(Behaviour b, Action a, string what)
    {
        // A failing callback is logged and the lifecycle goes on. The flags set beforehand stay
        // set, so a failed Awake or Start is not tried again.
        try { a(); }
        catch (Exception e) { _game.Log.Write(GameLogLevel.Error, $"{what} of {b} failed: {e}"); }
    }

    // ----- queries

    public IEnumerable<GameObject> All(bool includeInactive)
    {
        var stack = new Stack<GameObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.IsDestroyed) continue;
            // Skips the children too, which cannot be active below an inactive object.
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            yield return go;
            var ch = go.Transform.ChildList;
            // Pushed in reverse so that they pop in order: roots A and B, with C and D under A,
            // come out as A, C, D, B.
            for (var i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }
}
