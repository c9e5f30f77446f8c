using System.Buffers;
using System.Diagnostics;
using System.Reflection;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;

namespace FuseTown.Host.Objects;

/// <summary>
/// The engine host: owns the objects, the clock, the scene manager and the frame loop,
/// and calls the components' hooks in a fixed order.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static GameHost? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _frame = [];
    private readonly List<Component> _lateFrame = [];
    private readonly List<Component> _interface = [];
    private readonly List<Component> _pendingLists = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyedObjects = [];
    private readonly List<Component> _destroyedComponents = [];
    private readonly List<IHostService> _services = [];
    private readonly Dictionary<Type, object> _serviceByType = [];
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private int _order;
    private int _building;
    private bool _inFrame;
    private string? _pendingLoad;
    private SceneLoadOperation? _asyncLoad;
    private double _fixedAccumulator;
    private bool _quitDone;

    public GameHost(ContentLibrary content)
    {
        Content = content;
        Clock = new Clock();
        Sequences = new SequenceRunner(this);
        Scheduler = new Scheduler(this);
        _current = this;
    }

    /// <summary>The running host. Game code reaches scenes, clock and services through it.</summary>
    public static GameHost? Current => _current;

    public ContentLibrary Content { get; }

    public Clock Clock { get; }

    internal SequenceRunner Sequences { get; }

    internal Scheduler Scheduler { get; }

    public string? ActiveSceneName { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit => _quitDone;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public IReadOnlyList<IHostService> Services => _services;

    /// <summary>Set while a headless run drives the host: nothing opens windows, devices or browsers.</summary>
    public bool Headless { get; init; }

    public int ActiveSequenceCount => Sequences.Count;

    public int ScheduledCallCount => Scheduler.Count;

    public T AddService<T>(T service)
        where T : class, IHostService
    {
        _services.Add(service);
        _serviceByType[typeof(T)] = service;
        return service;
    }

    public T? GetService<T>()
        where T : class
    {
        if (_serviceByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        foreach (var svc in _services)
        {
            if (svc is T t)
            {
                return t;
            }
        }

        return null;
    }

    public void RequestQuit() => QuitRequested = true;

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame that advanced the given real time.</summary>
    public void Frame(float realDelta)
    {
        if (_quitDone)
        {
            return;
        }

        _current = this;
        _inFrame = true;
        Clock.Advance(realDelta);

        for (int i = 0; i < _services.Count; i++)
        {
            CallService(_services[i], ServiceCall.FrameStart, 0f);
        }

        MergePendingLists();
        RunStarts();

        _fixedAccumulator += Clock.DeltaTime;
        float fixedDt = Clock.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDt - 1e-9 && steps < 8)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            for (int i = 0; i < _services.Count; i++)
            {
                CallService(_services[i], ServiceCall.FixedStep, fixedDt);
            }
        }

        if (steps == 8)
        {
            // Falling behind: drop the backlog instead of spiralling.
            _fixedAccumulator = 0;
        }

        RunList(_frame, Hook.Frame);
        Scheduler.Tick();
        Sequences.Tick();
        RunList(_lateFrame, Hook.LateFrame);

        for (int i = 0; i < _services.Count; i++)
        {
            CallService(_services[i], ServiceCall.AfterFrame, 0f);
        }

        RunList(_interface, Hook.InterfacePass);

        _inFrame = false;
        EndOfFrame();

        for (int i = 0; i < _services.Count; i++)
        {
            CallService(_services[i], ServiceCall.FrameEnd, 0f);
        }
    }

    /// <summary>Lets services finish background work (headless determinism).</summary>
    public void Settle()
    {
        for (int i = 0; i < _services.Count; i++)
        {
            CallService(_services[i], ServiceCall.Settle, 0f);
        }
    }

    private void EndOfFrame()
    {
        FlushDestroyed();

        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;

            // Game code asked for it: a broken file is logged and the current scene stays, never a crash mid-game.
            var sw = Stopwatch.StartNew();
            var def = TryGetScene(name);
            if (def != null)
            {
                LoadSceneNow(def, sw);
            }
        }

        if (_asyncLoad != null)
        {
            StepAsyncLoad();
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a scene by name in place of the current one; inside a frame it happens at the frame's end.</summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Error($"Scene \"{name}\" couldn't be loaded because it is not in the content.");
            return;
        }

        CancelAsyncLoad();
        if (_inFrame)
        {
            _pendingLoad = name;
        }
        else
        {
            var sw = Stopwatch.StartNew();
            LoadSceneNow(Content.GetScene(name), sw);
        }
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Content.HasScene(name))
        {
            Log.Error($"Scene \"{name}\" couldn't be loaded because it is not in the content.");
            op.Fail();
            return op;
        }

        CancelAsyncLoad();
        _asyncLoad = op;
        return op;
    }

    /// <summary>A newer load request replaces an unfinished asynchronous one and discards what it had built.</summary>
    private void CancelAsyncLoad()
    {
        var old = _asyncLoad;
        if (old == null)
        {
            return;
        }

        _asyncLoad = null;
        if (old.Built != null)
        {
            foreach (var root in old.Built)
            {
                Destroy(root);
            }

            old.Built = null;
        }

        old.Fail();
    }

    private SceneDefinition? TryGetScene(string name)
    {
        try
        {
            return Content.GetScene(name);
        }
        catch (SceneLoadException e)
        {
            Log.Error($"Scene \"{name}\" couldn't be loaded: {e.Message}");
            return null;
        }
    }

    private void StepAsyncLoad()
    {
        var op = _asyncLoad!;
        switch (op.Stage)
        {
            case 0:
                op.Stopwatch.Start();
                op.Definition = TryGetScene(op.SceneName);
                if (op.Definition == null)
                {
                    _asyncLoad = null;
                    op.Fail();
                    break;
                }

                op.Stage = 1;
                op.Progress = 0.1f;
                break;
            case 1:
                _building++;
                try
                {
                    op.Built = SceneBuilder.Build(op.Definition!, this, staged: true);
                }
                finally
                {
                    _building--;
                }

                op.Stage = 2;
                op.Progress = 0.9f;
                break;
            default:
                _asyncLoad = null;
                ReplaceScene(op.SceneName, () => SceneBuilder.Activate(op.Built!, this), op.Stopwatch);
                op.Progress = 1f;
                op.Complete();
                break;
        }
    }

    private void LoadSceneNow(SceneDefinition def, Stopwatch sw)
    {
        ReplaceScene(def.Name, () => SceneBuilder.Build(def, this, staged: false), sw);
    }

    private void ReplaceScene(string name, Func<List<SceneObject>> build, Stopwatch sw)
    {
        // Everything that is not persistent goes.
        foreach (var root in _roots.ToArray())
        {
            if (!root.IsPersistent && !root.Staged)
            {
                Destroy(root);
            }
        }

        FlushDestroyed();
        ActiveSceneName = name;

        List<SceneObject> built;
        _building++;
        try
        {
            built = build();
        }
        finally
        {
            _building--;
        }

        foreach (var root in built)
        {
            root.SceneName = name;
        }

        // Every creation hook of the scene before any start hook.
        foreach (var root in built)
        {
            if (root.ActiveInHierarchy)
            {
                CreateSubtree(root);
            }
        }

        MergePendingLists();
        RunStarts();
        sw.Stop();
        Log.Info($"Scene \"{name}\" loaded in {sw.ElapsedMilliseconds} ms");
    }

    // ---------------------------------------------------------------- objects

    internal void Register(SceneObject obj)
    {
        obj.Order = ++_order;
        _roots.Add(obj);
        obj.SceneName = ActiveSceneName;
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void Unroot(SceneObject obj) => _roots.Remove(obj);

    internal void Reroot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void OnComponentAdded(SceneObject obj, Component c)
    {
        c.Order = ++_order;
        if (_building == 0 && obj.ActiveInHierarchy)
        {
            Create(c);
            MergePendingListsIfIdle();
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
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

    internal void OnComponentEnabledChanged(Component c)
    {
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

    private void CreateSubtree(SceneObject obj)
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

    private void DeactivateSubtree(SceneObject obj)
    {
        Sequences.StopAllOn(obj);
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

        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    private void Create(Component c)
    {
        c.Created = true;
        if (c.Hooks.Frame || c.Hooks.LateFrame || c.Hooks.InterfacePass)
        {
            _pendingLists.Add(c);
        }

        if (c.Hooks.Create)
        {
            Invoke(c, Hook.Create);
        }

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
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void CallEnabled(Component c)
    {
        if (c.EnabledHookState)
        {
            return;
        }

        c.EnabledHookState = true;
        if (c.Hooks.Enabled)
        {
            Invoke(c, Hook.Enabled);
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
            Invoke(c, Hook.Disabled);
        }
    }

    private void RunStarts()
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
                    _startQueue.Add(c);
                    continue;
                }

                c.StartQueued = false;
                c.Started = true;
                Invoke(c, Hook.Start);
            }

            batch.Clear();

            if (_startQueue.TrueForAll(static c => !c.Enabled || !c.SceneObject.ActiveInHierarchy))
            {
                break;
            }
        }
    }

    private void MergePendingListsIfIdle()
    {
        if (!_inFrame)
        {
            MergePendingLists();
        }
    }

    private void MergePendingLists()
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
            if (c.IsDestroyed || !c.Enabled || !c.Started && c.Hooks.Start || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            Invoke(c, hook);
        }
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var all = new List<SceneObject>();
        Collect(obj, all);
        bool wasActive = obj.ActiveInHierarchy;
        if (wasActive)
        {
            DeactivateSubtree(obj);
        }

        foreach (var o in all)
        {
            o.IsDestroyed = true;
            Sequences.StopAllOn(o);
            foreach (var c in o.Components)
            {
                c.IsDestroyed = true;
            }
        }

        foreach (var o in all)
        {
            foreach (var c in o.Components)
            {
                if (c.Created && c.Hooks.Destroyed)
                {
                    Invoke(c, Hook.Destroyed);
                }
            }
        }

        _destroyedObjects.Add(obj);
        if (!_inFrame)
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

        if (c.Created && c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            CallDisabled(c);
        }

        c.IsDestroyed = true;
        Sequences.StopAll(c);
        if (c.Created && c.Hooks.Destroyed)
        {
            Invoke(c, Hook.Destroyed);
        }

        _destroyedComponents.Add(c);
        if (!_inFrame)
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

    private void FlushDestroyed()
    {
        if (_destroyedObjects.Count == 0 && _destroyedComponents.Count == 0)
        {
            return;
        }

        foreach (var obj in _destroyedObjects)
        {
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
        _frame.RemoveAll(static c => c.IsDestroyed);
        _lateFrame.RemoveAll(static c => c.IsDestroyed);
        _interface.RemoveAll(static c => c.IsDestroyed);
        _startQueue.RemoveAll(static c => c.IsDestroyed);
        _pendingLists.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Deep copy of a template object and its children; references inside the copy point into the copy.</summary>
    public SceneObject Copy(SceneObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _building++;
        SceneObject root;
        try
        {
            root = CopyTree(template, parent, map);
            foreach (var pair in map.ToArray())
            {
                if (pair.Value is Component clone)
                {
                    ObjectCopier.Remap(clone, map);
                }
            }
        }
        finally
        {
            _building--;
        }

        if (root.ActiveInHierarchy)
        {
            CreateSubtree(root);
            MergePendingListsIfIdle();
        }

        return root;
    }

    private SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(src == null ? "Object" : src.Name + (parent == null && map.Count == 0 ? "(Clone)" : string.Empty), this)
        {
            Tag = src!.Tag,
        };
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (!src.ActiveSelf)
        {
            copy.SetActive(false);
        }

        if (parent != null)
        {
            copy.Transform.SetParent(parent, keepWorld: false);
        }

        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        if (parent == null && src.Transform.Parent != null)
        {
            copy.Transform.Position = src.Transform.Position;
            copy.Transform.Rotation = src.Transform.Rotation;
        }

        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var clone = ObjectCopier.CloneComponent(c);
            map[c] = clone;
            copy.AddComponent(clone);
        }

        foreach (var child in src.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CopyTree(child.SceneObject, copy.Transform, map);
            }
        }

        return copy;
    }

    // ---------------------------------------------------------------- assets and prefabs

    /// <summary>The run's one instance of a data asset, made from its content file on first use.</summary>
    public object? GetAsset(string name)
    {
        if (_assets.TryGetValue(name, out var existing))
        {
            return existing;
        }

        var def = Content.FindAssetDef(name);
        if (def == null)
        {
            Log.Error($"Asset \"{name}\" is not in the content.");
            return null;
        }

        var instance = Activator.CreateInstance(def.Type)!;
        _assets[name] = instance;
        var ctx = new BuildContext(this);
        foreach (var f in def.Fields)
        {
            f.Apply(instance, ctx);
        }

        if (instance is INamedAsset named)
        {
            named.AssetName = name;
        }

        return instance;
    }

    public T? GetAsset<T>(string name)
        where T : class => GetAsset(name) as T;

    /// <summary>Builds a prefab from the content folder as a new object.</summary>
    public SceneObject InstantiatePrefab(string name, Transform? parent = null)
    {
        var def = Content.GetPrefabDef(name, "(code)", name);
        SceneObject root;
        _building++;
        try
        {
            root = SceneBuilder.BuildTree(def, this);
            if (parent != null)
            {
                root.Transform.SetParent(parent, keepWorld: false);
            }
        }
        finally
        {
            _building--;
        }

        if (root.ActiveInHierarchy)
        {
            CreateSubtree(root);
            MergePendingListsIfIdle();
        }

        return root;
    }

    // ---------------------------------------------------------------- finding

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            return FindByPath(nameOrPath);
        }

        foreach (var root in _roots)
        {
            var hit = FindByName(root, nameOrPath);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>A path from a root, "Canvas/Panel/OK"; finds inactive objects too.</summary>
    public SceneObject? FindByPath(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Staged || root.Name != first)
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            var t = root.Transform.Find(trimmed[(slash + 1)..]);
            if (t != null)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindByName(t.GetChild(i).SceneObject, name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var hit = FindTag(root, tag);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in _roots)
        {
            CollectTag(root, tag, list);
        }

        return list;
    }

    private static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.CompareTag(tag))
        {
            return obj;
        }

        // Indexed: a foreach over the read-only list boxes an enumerator at every node, and a marker
        // whose player is hidden looks the tag up every frame.
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindTag(t.GetChild(i).SceneObject, tag);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private static void CollectTag(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.CompareTag(tag))
        {
            into.Add(obj);
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectTag(t.GetChild(i).SceneObject, tag, into);
        }
    }

    /// <summary>The first enabled component of type T on an active object, in scene order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            if (root.Staged)
            {
                continue;
            }

            var hit = root.GetComponentInChildren<T>(includeInactive);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
        {
            if (!root.Staged)
            {
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return list;
    }

    // ---------------------------------------------------------------- quit

    /// <summary>Runs every quit hook, then destroys everything, then shuts the services down.</summary>
    public void Quit()
    {
        if (_quitDone)
        {
            return;
        }

        _current = this;
        foreach (var obj in AllObjects())
        {
            // A quit hook may destroy or add components of its own object.
            foreach (var c in obj.Components.ToArray())
            {
                if (c.Created && !c.IsDestroyed && c.Hooks.Quit)
                {
                    Invoke(c, Hook.Quit);
                }
            }
        }

        foreach (var root in _roots.ToArray())
        {
            Destroy(root);
        }

        FlushDestroyed();
        for (int i = _services.Count - 1; i >= 0; i--)
        {
            CallService(_services[i], ServiceCall.Shutdown, 0f);
        }

        _quitDone = true;
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed)
            {
                continue;
            }

            yield return o;
            for (int i = o.Transform.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(o.Transform.GetChild(i).SceneObject);
            }
        }
    }

    public void Dispose()
    {
        if (!_quitDone)
        {
            Quit();
        }

        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    // ---------------------------------------------------------------- hook calls

    private enum Hook
    {
        Create,
        Start,
        Enabled,
        Disabled,
        Frame,
        LateFrame,
        Destroyed,
        Quit,
        InterfacePass,
    }

    private static void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Start: c.OnStart(); break;
                case Hook.Enabled: c.OnEnabled(); break;
                case Hook.Disabled: c.OnDisabled(); break;
                case Hook.Frame: c.OnFrame(); break;
                case Hook.LateFrame: c.OnLateFrame(); break;
                case Hook.Destroyed: c.OnDestroyed(); break;
                case Hook.Quit: c.OnQuit(); break;
                case Hook.InterfacePass: c.OnInterfacePass(); break;
            }
        }
#pragma warning disable CA1031 // a throwing hook is logged; the loop goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReportHookError(c, HookName(hook), e);
        }
    }

    /// <summary>Delivers a trigger enter or exit to every enabled component of the object (physics calls this).</summary>
    public static void SendTrigger(SceneObject target, SceneObject other, bool enter)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Created || !c.Enabled || !target.ActiveInHierarchy)
            {
                continue;
            }

            if (enter ? !c.Hooks.TriggerEnter : !c.Hooks.TriggerExit)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
#pragma warning disable CA1031 // a throwing hook is logged; the loop goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                ReportHookError(c, enter ? "trigger enter" : "trigger exit", e);
            }
        }
    }

    internal static void ReportHookError(Component c, string hook, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        string path = c.SceneObject?.Path ?? "(detached)";
        Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{hook} on \"{path}\": {e.Message}");
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Create => "creation",
        Hook.Start => "start",
        Hook.Enabled => "enable",
        Hook.Disabled => "disable",
        Hook.Frame => "frame",
        Hook.LateFrame => "late frame",
        Hook.Destroyed => "destroy",
        Hook.Quit => "quit",
        _ => "interface pass",
    };

    private enum ServiceCall
    {
        FrameStart,
        FixedStep,
        AfterFrame,
        FrameEnd,
        Settle,
        Shutdown,
    }

    private void CallService(IHostService svc, ServiceCall call, float dt)
    {
        try
        {
            switch (call)
            {
                case ServiceCall.FrameStart: svc.FrameStart(this); break;
                case ServiceCall.FixedStep: svc.FixedStep(this, dt); break;
                case ServiceCall.AfterFrame: svc.AfterFrame(this); break;
                case ServiceCall.FrameEnd: svc.FrameEnd(this); break;
                case ServiceCall.Settle: svc.Settle(this); break;
                default: svc.Shutdown(this); break;
            }
        }
#pragma warning disable CA1031 // a failing service is logged; the loop goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"{e.GetType().Name} in {svc.GetType().Name} {call}: {e.Message}");
        }
    }
}
