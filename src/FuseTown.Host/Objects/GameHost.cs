using FuseTown.Host.Diagnostics;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;

namespace FuseTown.Host.Objects;

/// <summary>
/// The engine host: owns the objects, the clock, the scenes and the services, and runs the frame,
/// calling everything in one fixed order. The rooms it keeps do the work: <see cref="Scenes"/> loads,
/// <see cref="Objects"/> finds, <see cref="Assets"/> holds the data assets, and the object lifecycle
/// creates, starts and destroys.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>
    /// Most fixed steps one frame may run. A frame that falls further behind (a stall, a slow machine)
    /// drops the rest of its backlog rather than spiralling into ever longer frames.
    /// </summary>
    public const int MaxFixedStepsPerFrame = 8;

    // Bound to the async flow that built or last drove the host, so hosts on other threads (parallel
    // tests) never see each other. Flows into tasks and threads started from that flow.
    private static readonly AsyncLocal<GameHost?> Bound = new();

    private readonly List<IHostService> _services = [];
    private readonly Dictionary<Type, object> _serviceByType = [];
    private double _fixedAccumulator;
    private bool _quitDone;

    public GameHost(ContentLibrary content)
    {
        Content = content;
        Clock = new Clock();
        Sequences = new SequenceRunner(this);
        Scheduler = new Scheduler(this);
        Lifecycle = new ObjectLifecycle(this);
        Scenes = new SceneManager(this, Lifecycle);
        Objects = new ObjectQueries(Lifecycle.Roots);
        Assets = new AssetCache(this);
        Bound.Value = this;
    }

    /// <summary>
    /// The host running on this thread or async flow: the one built or last driven (frame, scene load,
    /// quit) here. Game code reaches scenes, clock and services through it.
    /// </summary>
    public static GameHost? Current => Bound.Value;

    /// <summary>The running host, for facades that cannot work without one.</summary>
    /// <exception cref="InvalidOperationException">No host runs on this thread or async flow.</exception>
    public static GameHost Running(string caller) => Bound.Value ?? throw new InvalidOperationException(
        $"{caller} needs a running game host, and none runs on this thread. Build a GameHost (or a headless host) first, or call it from the host's frame.");

    /// <summary>Makes this the host of the current thread or async flow until the scope is disposed.</summary>
    public HostScope Bind()
    {
        var previous = Bound.Value;
        Bound.Value = this;
        return new HostScope(previous);
    }

    internal static void Restore(GameHost? previous) => Bound.Value = previous;

    public ContentLibrary Content { get; }

    public Clock Clock { get; }

    public SceneManager Scenes { get; }

    public ObjectQueries Objects { get; }

    public AssetCache Assets { get; }

    internal ObjectLifecycle Lifecycle { get; }

    /// <summary>This host's <see cref="HostLocal{T}"/> values.</summary>
    internal HostLocalSlots Locals { get; } = new();

    internal SequenceRunner Sequences { get; }

    internal Scheduler Scheduler { get; }

    public string? ActiveSceneName => Scenes.ActiveSceneName;

    public bool QuitRequested { get; private set; }

    public bool HasQuit => _quitDone;

    public IReadOnlyList<SceneObject> Roots => Lifecycle.Roots;

    public IReadOnlyList<IHostService> Services => _services;

    /// <summary>Set while a headless run drives the host: nothing opens windows, devices or browsers.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Set while a run is recorded or replayed in the window: every frame waits for the services'
    /// background work as a headless run does, so the frame an ad event lands on never depends on timing.
    /// </summary>
    public bool SettlesEveryFrame { get; set; }

    public int ActiveSequenceCount => Sequences.Count;

    public int ScheduledCallCount => Scheduler.Count;

    // ---------------------------------------------------------------- services

    /// <summary>Adds a service; one that is an <see cref="IHostService"/> is also ticked with the frame.</summary>
    public T AddService<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (service is IHostService ticked)
        {
            _services.Add(ticked);
        }

        _serviceByType[typeof(T)] = service;
        return service;
    }

    /// <summary>Adds a ticked service right after another, so it sees the frame just after that one does.</summary>
    public T AddServiceAfter<T>(T service, IHostService after)
        where T : class, IHostService
    {
        ArgumentNullException.ThrowIfNull(service);
        int at = _services.IndexOf(after);
        _services.Insert(at < 0 ? _services.Count : at + 1, service);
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

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// One turn of the outer loop, the same for the window, headless runs and tests: a frame, then
    /// (headless) the services' background work, then the quit if one was asked for. False once the
    /// host has quit, which ends the loop.
    /// </summary>
    public bool RunOneFrame(float realDelta)
    {
        if (_quitDone)
        {
            return false;
        }

        Frame(realDelta);
        if (Headless || SettlesEveryFrame)
        {
            Settle();
        }

        if (QuitRequested)
        {
            Quit();
        }

        return !_quitDone;
    }

    /// <summary>Runs one frame that advanced the given real time (capped at <see cref="Clock.MaxFrameDelta"/>).</summary>
    public void Frame(float realDelta)
    {
        if (_quitDone)
        {
            return;
        }

        Bound.Value = this;
        Lifecycle.InFrame = true;
        Clock.Advance(realDelta);
        CallServices(ServiceCall.FrameStart);

        // Starts come before the fixed steps: an object made last frame has its bodies and its start
        // state in place before physics moves it, and before any frame hook sees it.
        Lifecycle.MergePendingLists();
        Lifecycle.RunStarts();

        _fixedAccumulator += Clock.DeltaTime;
        float fixedDt = Clock.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDt - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            for (int i = 0; i < _services.Count; i++)
            {
                CallService(_services[i], ServiceCall.FixedStep, fixedDt);
            }
        }

        if (steps == MaxFixedStepsPerFrame)
        {
            _fixedAccumulator = 0;
        }

        Lifecycle.RunFrameHooks();

        // Scheduled calls before timed sequences: a sequence waiting on what a scheduled call does sees
        // it in the same frame, and a call scheduled by a sequence waits for the next pass.
        Scheduler.Tick();
        Sequences.Tick();
        Lifecycle.RunLateFrameHooks();
        CallServices(ServiceCall.AfterFrame);

        // The interface pass sees the frame's final state: everything has moved.
        Lifecycle.RunInterfaceHooks();
        Lifecycle.InFrame = false;

        // The frame's end: destroyed objects leave, then a scene load asked for during the frame runs, or
        // one stage of an asynchronous load (read, build staged, activate: one per frame end).
        Lifecycle.FlushDestroyed();
        Scenes.RunPendingLoads();
        CallServices(ServiceCall.FrameEnd);
    }

    /// <summary>Lets services finish background work (headless determinism).</summary>
    public void Settle() => CallServices(ServiceCall.Settle);

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs every quit hook, then destroys everything, then shuts the services down.</summary>
    public void Quit()
    {
        if (_quitDone)
        {
            return;
        }

        Bound.Value = this;
        foreach (var obj in AllObjects())
        {
            // A quit hook may destroy or add components of its own object.
            foreach (var c in obj.Components.ToArray())
            {
                if (c.Created && !c.IsDestroyed && c.Hooks.Quit)
                {
                    HookDispatch.Invoke(c, Hook.Quit);
                }
            }
        }

        foreach (var root in Lifecycle.Roots.ToArray())
        {
            Lifecycle.Destroy(root);
        }

        Lifecycle.FlushDestroyed();
        for (int i = _services.Count - 1; i >= 0; i--)
        {
            CallService(_services[i], ServiceCall.Shutdown, 0f);
        }

        _quitDone = true;
    }

    public void Dispose()
    {
        if (!_quitDone)
        {
            Quit();
        }

        if (ReferenceEquals(Bound.Value, this))
        {
            Bound.Value = null;
        }
    }

    // ---------------------------------------------------------------- the rooms' work, reached from the host

    public void LoadScene(string name)
    {
        // A load from outside the frame builds objects now: they belong to this host.
        Bound.Value = this;
        Scenes.LoadScene(name);
    }

    public SceneLoadOperation LoadSceneAsync(string name) => Scenes.LoadSceneAsync(name);

    /// <summary>Builds a prefab from the content folder as a new object.</summary>
    public SceneObject InstantiatePrefab(string name, Transform? parent = null) => Scenes.InstantiatePrefab(name, parent);

    public void Destroy(SceneObject obj) => Lifecycle.Destroy(obj);

    public void Destroy(Component c) => Lifecycle.Destroy(c);

    /// <summary>Deep copy of a template object and its children; references inside the copy point into the copy.</summary>
    public SceneObject Copy(SceneObject template, Transform? parent) => ObjectCopier.Copy(this, template, parent);

    /// <summary>The run's one instance of a data asset, made from its content file on first use.</summary>
    public object? GetAsset(string name) => Assets.Get(name);

    public T? GetAsset<T>(string name)
        where T : class => Assets.Get<T>(name);

    public SceneObject? Find(string nameOrPath) => Objects.Find(nameOrPath);

    /// <summary>A path from a root, "Canvas/Panel/OK"; finds inactive objects too.</summary>
    public SceneObject? FindByPath(string path) => Objects.FindByPath(path);

    public SceneObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    public List<SceneObject> FindAllWithTag(string tag) => Objects.FindAllWithTag(tag);

    /// <summary>The first enabled component of type T on an active object, in scene order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => Objects.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => Objects.FindObjectsOfType<T>(includeInactive);

    public IEnumerable<SceneObject> AllObjects() => Objects.AllObjects();

    /// <summary>Delivers a trigger enter or exit to every enabled component of the object (physics calls this).</summary>
    public static void SendTrigger(SceneObject target, SceneObject other, bool enter) => HookDispatch.SendTrigger(target, other, enter);

    internal static void ReportHookError(Component c, string hook, Exception e) => HookDispatch.ReportHookError(c, hook, e);

    // ---------------------------------------------------------------- service calls

    private enum ServiceCall
    {
        FrameStart,
        FixedStep,
        AfterFrame,
        FrameEnd,
        Settle,
        Shutdown,
    }

    private void CallServices(ServiceCall call)
    {
        for (int i = 0; i < _services.Count; i++)
        {
            CallService(_services[i], call, 0f);
        }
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
