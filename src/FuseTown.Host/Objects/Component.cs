using System.Collections;
using System.Diagnostics.CodeAnalysis;
using FuseTown.Host.Time;

namespace FuseTown.Host.Objects;

/// <summary>
/// Base of every game component. The host calls only the hooks a type overrides.
/// </summary>
// Kept whole for every component type by trimming and native compilation: the hooks it overrides are
// found by their public methods, scheduled calls by their names, and a copy of a template walks all its
// fields, its base classes' private ones too (only a type kept whole keeps its bases whole).
[DynamicallyAccessedMembers(Reflected)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Reflected = DynamicallyAccessedMemberTypes.All;

    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is attached to a live object (not destroyed).</summary>
    public bool IsAlive => !IsDestroyed && SceneObject != null && !SceneObject.IsDestroyed;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool EnabledHookState { get; set; }

    internal int Order { get; set; }

    internal HookSet Hooks { get; private set; } = null!;

    internal GameHost? Host => SceneObject?.Host;

    /// <summary>A memberwise copy was just made of this component: drop what belongs to the template alone.</summary>
    internal virtual void ResetAfterCopy()
    {
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Host?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    // Hooks. Creation runs once when the object is first active; start once before the first frame.
    public virtual void OnCreate()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void OnEnabled()
    {
    }

    public virtual void OnDisabled()
    {
    }

    public virtual void OnFrame()
    {
    }

    /// <summary>Runs after every frame hook; cameras follow here.</summary>
    public virtual void OnLateFrame()
    {
    }

    public virtual void OnTriggerEnter(SceneObject other)
    {
    }

    public virtual void OnTriggerExit(SceneObject other)
    {
    }

    public virtual void OnDestroyed()
    {
    }

    public virtual void OnQuit()
    {
    }

    /// <summary>The immediate-mode interface pass, once per frame after the frame hooks.</summary>
    public virtual void OnInterfacePass()
    {
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component; it runs until its first wait before this returns.</summary>
    public Sequence StartSequence(IEnumerator routine) => RequireHost().Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is { } s)
        {
            Host?.Sequences.Stop(s);
        }
    }

    /// <summary>
    /// Calls this component's own parameterless operation by name after a delay of game time, or of
    /// real time when <paramref name="realTime"/> is set (it then runs on while the game is slowed or paused).
    /// </summary>
    public void Schedule(string operation, float delaySeconds, bool realTime = false) =>
        RequireHost().Scheduler.Add(this, operation, delaySeconds, -1f, realTime);

    /// <summary>As <see cref="Schedule"/>, then again every <paramref name="repeatSeconds"/> of the same clock.</summary>
    public void ScheduleRepeating(string operation, float delaySeconds, float repeatSeconds, bool realTime = false) =>
        RequireHost().Scheduler.Add(this, operation, delaySeconds, repeatSeconds, realTime);

    public void CancelScheduled(string? operation = null) => Host?.Scheduler.Cancel(this, operation);

    public bool IsScheduled(string? operation = null) => Host?.Scheduler.IsScheduled(this, operation) ?? false;

    public static T? FindObjectOfType<T>()
        where T : class => GameHost.Current?.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>()
        where T : class => GameHost.Current?.FindObjectsOfType<T>() ?? [];

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path ?? "(detached)"}";

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Hooks = HookSet.For(GetType());
    }

    private GameHost RequireHost() => Host ?? throw new InvalidOperationException("The component is not attached to a running host.");
}
