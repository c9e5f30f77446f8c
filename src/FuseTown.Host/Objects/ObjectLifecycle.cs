/*
 * Drives a host's objects and components from creation to removal. A component is created once its
 * object is active and no build is open; that runs its create and enable hooks, queues its start
 * and puts it on a pending list for the per-frame hooks. The host runs the starts and the ordered
 * hook lists, and sets InFrame around its hooks. While it is set, new components wait in the
 * pending list and destroyed ones stay in place, so running loops don't shift; MergePendingLists
 * and FlushDestroyed then bring the lists up to date.
 */
using System.Buffers;

namespace FuseTown.Host.Objects;

/// <summary>
/// The objects' lives: creation, enable and disable, the start queue, the ordered lists of frame,
/// late-frame and interface hooks, and destroying, which takes effect at the end of the frame.
/// </summary>
internal sealed class ObjectLifecycle
{
    private readonly GameHost _host;
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _frame = [];
    private readonly List<Component> _lateFrame = [];
    private readonly List<Component> _interface = [];
    /// <summary>
    /// Created components with a per-frame hook that are not yet in the lists above.
    /// </summary>
    private readonly List<Component> _pendingLists = [];
    /// <summary>
    /// Components waiting for their start hook; StartQueued on the component guards against a
    /// second entry.
    /// </summary>
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyedObjects = [];
    private readonly List<Component> _destroyedComponents = [];
    private readonly Stack<List<SceneObject>> _collectLists = new();
    /// <summary>
    /// One rising counter for objects and components; a component's number decides its place in the
    /// hook lists.
    /// </summary>
    private int _order;
    /// <summary>
    /// Depth of open builds, so a nested build does not end the outer one.
    /// </summary>
    private int _building;

    public ObjectLifecycle(GameHost host) => _host = host;

    public List<SceneObject> Roots => _roots;

    /// <summary>Set while the frame runs its hooks: destroys and list changes wait for the frame's end.</summary>
    public bool InFrame { get; set; }

    /// <summary>While objects are being built, adding a component does not create it yet; the builder does that at the end.</summary>
    public void BeginBuild() => _building++;

    /// <summary>
    /// Creates nothing itself: the builder must call Activate afterwards for a tree that is
    /// switched on. Each BeginBuild needs one EndBuild, even on failure, or added components stay
    /// uncreated.
    /// </summary>
    public void EndBuild() => _building--;

    public void Register(SceneObject obj)
    {
        // A new object starts as a root and stays one until Unroot is called for it.
        obj.Order = ++_order;
        _roots.Add(obj);
        obj.SceneName = _host.ActiveSceneName;
    }

    public int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    public void Unroot(SceneObject obj) => _roots.Remove(obj);

    public void Reroot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    /// <summary>Creates a newly built or copied tree that is switched on.</summary>
    public void Activate(SceneObject root)
    {
        // A tree that is off is left uncreated; OnActiveChanged creates it when it is switched on.
        if (root.ActiveInHierarchy)
        {
            CreateSubtree(root);
            MergePendingListsIfIdle();
        }
    }

    public void RunFrameHooks() => RunList(_frame, Hook.Frame);

    public void RunLateFrameHooks() => RunList(_lateFrame, Hook.LateFrame);

    public void RunInterfaceHooks() => RunList(_interface, Hook.InterfacePass);

    public void OnComponentAdded(SceneObject obj, Component c)
    {
        // Numbered when added, not when created, so a component created late still runs its frame
        // hooks in the order of adding.
        c.Order = ++_order;
        if (_building == 0 && obj.ActiveInHierarchy)
        {
            Create(c);
            MergePendingListsIfIdle();
        }
    }

    public void OnActiveChanged(SceneObject obj, bool active)
    {
        if (active)
        {
            if (_building == 0)
            {
                CreateSubtree(obj);
                MergePendingListsIfIdle();
            }
        }
        else
        {
            DeactivateSubtree(obj);
        }
    }

    public void OnComponentEnabledChanged(Component c)
    {
        // Nothing to do yet in either case: Create reads Enabled for a new component, and
        // CreateSubtree calls the enable hook when the object comes back on.
        if (!c.Created || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            if (c.Hooks.Start && !c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }

            CallEnabled(c);
        }
        else
        {
            CallDisabled(c);
        }
    }

    /// <summary>
    /// Serves both first creation and switching back on, parents before children. Components not
    /// yet created go through Create; those already created only get their enable hook again.
    /// </summary>
    public void CreateSubtree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Components may switch objects or add children while being created; iterate over copies.
        var comps = Snapshot(obj.Components, out int compCount);
        try
        {
            for (int i = 0; i < compCount; i++)
            {
                var c = comps[i];
                // The active state is read again for each component, since a hook just run may
                // have switched the object off.
                if (!c.IsDestroyed && !c.Created && obj.ActiveInHierarchy)
                {
                    Create(c);
                }
                else if (c.Created && !c.IsDestroyed && obj.ActiveInHierarchy && c.Enabled)
                {
                    CallEnabled(c);
                }
            }
        }
        finally
        {
            Release(comps, compCount);
        }

        var children = Snapshot(obj.Transform.Children, out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                CreateSubtree(children[i].SceneObject);
            }
        }
        finally
        {
            Release(children, childCount);
        }
    }

    /// <summary>
    /// Stops the object's sequences, then calls the disable hooks, parents before children.
    /// </summary>
    private void DeactivateSubtree(SceneObject obj)
    {
        _host.Sequences.StopAllOn(obj);
        var comps = Snapshot(obj.Components, out int compCount);
        try
        {
            for (int i = 0; i < compCount; i++)
            {
                var c = comps[i];
                if (c.Created && c.Enabled)
                {
                    CallDisabled(c);
                }
            }
        }
        finally
        {
            Release(comps, compCount);
        }

        var children = Snapshot(obj.Transform.Children, out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                var child = children[i];
                // A child that is itself off was already inactive, so its branch has had its
                // disable hooks and is skipped.
                if (child.SceneObject.ActiveSelf)
                {
                    DeactivateSubtree(child.SceneObject);
                }
            }
        }
        finally
        {
            Release(children, childCount);
        }
    }

    // Switching an object on or off is common in play (markers, buttons, effects); the copies its walk
    // needs come from a pool so it makes no garbage.
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
        where T : class
    {
        count = list.Count;
        if (count == 0)
        {
            return [];
        }

        // The rented array can be longer than the list, so callers must loop to count and not to
        // its Length.
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
        {
            copy[i] = list[i];
        }

        return copy;
    }

    private static void Release<T>(T[] copy, int count)
        where T : class
    {
        if (count == 0)
        {
            return;
        }

        // Cleared so that the shared pool does not keep dead objects in memory.
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    private void Create(Component c)
    {
        // Set before the create hook, so a hook that switches its object off and on can't cause a
        // second creation.
        c.Created = true;
        if (c.Hooks.Frame || c.Hooks.LateFrame || c.Hooks.InterfacePass)
        {
            // Added even while disabled: RunList checks Enabled on each run, so toggling a
            // component never touches the lists.
            _pendingLists.Add(c);
        }

        if (c.Hooks.Create)
        {
            HookDispatch.Invoke(c, Hook.Create);
        }

        // The create hook may have destroyed the component or switched its object off; then no
        // enable hook may follow.
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            CallEnabled(c);
            if (c.Hooks.Start && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (c.Hooks.Start && !c.StartQueued)
        {
            // A disabled component is queued too; RunStarts holds it back until it is enabled.
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void CallEnabled(Component c)
    {
        // The flag pairs the hooks: one enable, then one disable, however many paths ask for it.
        // It changes before the hook runs, so a repeated request from inside the hook does
        // nothing.
        if (c.EnabledHookState)
        {
            return;
        }

        c.EnabledHookState = true;
        if (c.Hooks.Enabled)
        {
            HookDispatch.Invoke(c, Hook.Enabled);
        }
    }

    private void CallDisabled(Component c)
    {
        if (!c.EnabledHookState)
        {
            return;
        }

        c.EnabledHookState = false;
        if (c.Hooks.Disabled)
        {
            HookDispatch.Invoke(c, Hook.Disabled);
        }
    }

    /// <summary>
    /// Runs queued start hooks in passes. If A's start creates B and B's creates C, all three start
    /// in one call over three passes. The limit of 16 stops an endless chain; what is left stays
    /// queued for the next call.
    /// </summary>
    public void RunStarts()
    {
        // Starts may create components that want starting too.
        for (int pass = 0; pass < 16 && _startQueue.Count > 0; pass++)
        {
            // Swap into a kept list: a component waiting to be enabled must not cost an array every frame.
            // A start hook that loads a scene at once runs this again inside; that pass gets its own list.
            var batch = _startBatch.Count == 0 ? _startBatch : [];
            batch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.IsDestroyed || !c.IsAlive)
                {
                    c.StartQueued = false;
                    continue;
                }

                if (!c.Enabled || !c.SceneObject.ActiveInHierarchy)
                {
                    // Goes back with StartQueued still true, so enabling it later does not queue
                    // it twice.
                    _startQueue.Add(c);
                    continue;
                }

                c.StartQueued = false;
                // Set before the hook, so a start that throws is not repeated and the component
                // still gets its frame hooks.
                c.Started = true;
                HookDispatch.Invoke(c, Hook.Start);
            }

            // An empty list also marks _startBatch as free for the next pass.
            batch.Clear();

            // Ends when only components that can't start yet remain; otherwise they would be moved
            // round for all 16 passes.
            if (_startQueue.TrueForAll(static c => !c.Enabled || !c.SceneObject.ActiveInHierarchy))
            {
                break;
            }
        }
    }

    public void MergePendingListsIfIdle()
    {
        if (!InFrame)
        {
            MergePendingLists();
        }
    }

    /// <summary>
    /// Must not run while RunList is looping: inserting at index 1 while index 3 runs moves that
    /// component to 4, and it would run twice.
    /// </summary>
    public void MergePendingLists()
    {
        if (_pendingLists.Count == 0)
        {
            return;
        }

        foreach (var c in _pendingLists)
        {
            if (c.Hooks.Frame)
            {
                InsertOrdered(_frame, c);
            }

            if (c.Hooks.LateFrame)
            {
                InsertOrdered(_lateFrame, c);
            }

            if (c.Hooks.InterfacePass)
            {
                InsertOrdered(_interface, c);
            }
        }

        _pendingLists.Clear();
    }

    private static void InsertOrdered(List<Component> list, Component c)
    {
        // Binary search for the first entry whose Order is not below c's. With orders 2, 5, 9 and
        // a new 7, mid 1 (5) moves lo to 2, mid 2 (9) moves hi to 2, and 7 goes in at index 2.
        int lo = 0;
        int hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].Order < c.Order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, c);
    }

    private void RunList(List<Component> list, Hook hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A component with a start hook gets no frame hooks until that start has run; one
            // without is let through at once.
            if (c.IsDestroyed || !c.Enabled || !c.Started && c.Hooks.Start || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            HookDispatch.Invoke(c, hook);
        }
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // A destroy hook may destroy other objects, so each call takes its own list from the kept ones.
        var all = _collectLists.Count > 0 ? _collectLists.Pop() : [];
        try
        {
            Collect(obj, all);
            bool wasActive = obj.ActiveInHierarchy;
            if (wasActive)
            {
                // Runs before the objects are marked, so disable hooks still see them as alive.
                DeactivateSubtree(obj);
            }

            // Indexed: a foreach over the read-only component list boxes an enumerator per object.
            foreach (var o in all)
            {
                // The whole tree is marked before the first destroy hook runs. A hook therefore
                // sees all of it as gone, and destroying part of it again returns at once.
                o.IsDestroyed = true;
                _host.Sequences.StopAllOn(o);
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    comps[i].IsDestroyed = true;
                }
            }

            foreach (var o in all)
            {
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    // A component that was never created gets no destroy hook.
                    if (c.Created && c.Hooks.Destroyed)
                    {
                        HookDispatch.Invoke(c, Hook.Destroyed);
                    }
                }
            }
        }
        finally
        {
            all.Clear();
            _collectLists.Push(all);
        }

        // Only the top object is queued, as its children leave the scene with it.
        _destroyedObjects.Add(obj);
        if (!InFrame)
        {
            FlushDestroyed();
        }
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // The disable hook comes first, while the component still counts as alive; the destroy
        // hook runs after it is marked and its sequences are stopped.
        if (c.Created && c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            CallDisabled(c);
        }

        c.IsDestroyed = true;
        _host.Sequences.StopAll(c);
        if (c.Created && c.Hooks.Destroyed)
        {
            HookDispatch.Invoke(c, Hook.Destroyed);
        }

        _destroyedComponents.Add(c);
        if (!InFrame)
        {
            FlushDestroyed();
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i).SceneObject, into);
        }
    }

    public void FlushDestroyed()
    {
        if (_destroyedObjects.Count == 0 && _destroyedComponents.Count == 0)
        {
            return;
        }

        foreach (var obj in _destroyedObjects)
        {
            // An object without a parent is held by the root list instead, so it is removed from
            // there.
            var parent = obj.Transform.Parent;
            if (parent != null)
            {
                parent.DetachChildForDestroy(obj.Transform);
            }
            else
            {
                _roots.Remove(obj);
            }
        }

        foreach (var c in _destroyedComponents)
        {
            c.SceneObject.RemoveComponentEntry(c);
        }

        _destroyedObjects.Clear();
        _destroyedComponents.Clear();
        // Sweeps by flag, because components of destroyed objects are not in _destroyedComponents.
        // RemoveAll keeps the order of the rest, which InsertOrdered relies on.
        _frame.RemoveAll(static c => c.IsDestroyed);
        _lateFrame.RemoveAll(static c => c.IsDestroyed);
        _interface.RemoveAll(static c => c.IsDestroyed);
        _startQueue.RemoveAll(static c => c.IsDestroyed);
        _pendingLists.RemoveAll(static c => c.IsDestroyed);
    }
}
