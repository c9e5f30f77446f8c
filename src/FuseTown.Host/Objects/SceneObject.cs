/*
 * Holds one node of a scene: its name, flags and component list, paired from construction with a
 * Transform that carries the parent and child links. Questions about activity, path and components
 * in the hierarchy walk those links and come back to each node's SceneObject. Registration, added
 * components and changes of effective activity are reported to the host's Lifecycle, and without a
 * host those reports are skipped. Transform.SetParent calls OnParentChanged after switching the
 * links, so activity and scene membership follow the new parent.
 */
using System.Numerics;

namespace FuseTown.Host.Objects;

/// <summary>A named, tagged object of a scene with a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name = "Object")
        : this(name, GameHost.Current)
    {
    }

    /// <summary>
    /// The staged argument only skips registration; the Staged property, which ActiveInHierarchy
    /// reads, is separate and is not set here.
    /// </summary>
    internal SceneObject(string name, GameHost? host, bool staged = false)
    {
        _name = name;
        Transform = new Transform(this);
        Host = host;
        if (host != null && !staged)
        {
            host.Lifecycle.Register(this);
        }
    }

    public string Name
    {
        get => _name;
        // Null becomes an empty string, so Path and name comparisons in Transform.Find still work
        // on text.
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    internal GameHost? Host { get; set; }

    /// <summary>The scene this root belongs to; null for persistent objects.</summary>
    public string? SceneName { get; internal set; }

    public bool IsPersistent { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set while an asynchronous load builds this object out of sight.</summary>
    internal bool Staged { get; set; }

    internal bool Awoken { get; set; }

    internal int Order { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Starts at this object's own switch and needs every ancestor's switch on too: a child that is
    /// on under a parent that is off gives false. IsDestroyed and Staged are checked on this object
    /// only, not on its ancestors.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || Staged)
            {
                return false;
            }

            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// This is the live list, not a copy. Entries may already be marked destroyed, which is why the
    /// lookups below test IsDestroyed.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null ? Name : parent.SceneObject.Path + "/" + Name;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        // Must be read before the flag is written. Under an inactive parent both readings are
        // false, so the flag changes but Lifecycle hears nothing.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Host?.Lifecycle.OnActiveChanged(this, isActive);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        // Checked before anything is created, so a wrong type fails with a clear message. The type
        // also needs a public parameterless constructor, which the attribute on the parameter
        // keeps when the program is trimmed.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component; on an active object its creation hook runs before this returns.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObject != null)
        {
            throw new InvalidOperationException("The component is already attached.");
        }

        // Attached and listed before Lifecycle is told, so a creation hook that runs inside that
        // call can already reach its object and be found by GetComponent.
        component.Attach(this);
        _components.Add(component);
        Host?.Lifecycle.OnComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // The first live match in list order wins, and T may be an interface because it is only
        // constrained to a class.
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>
    /// Searches depth first: own components, then each child's whole subtree in sibling order.
    /// Unless includeInactive is set, an inactive object ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list of the caller's (cleared first), so a frame's query allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// The search begins with this object itself and ignores whether the objects on the way up are
    /// active.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Keeps this object (moved to the top of the hierarchy) across scene loads.</summary>
    public void MakePersistent()
    {
        if (Transform.Parent != null)
        {
            // Unparenting comes first because OnParentChanged leaves the flags alone when there is
            // no parent; the two lines below then set them for good.
            Transform.SetParent(null);
        }

        IsPersistent = true;
        SceneName = null;
    }

    public void Destroy() => Host?.Destroy(this);

    /// <summary>
    /// Needs a host, since Host is used here without a null check, whereas Destroy does nothing
    /// when there is none.
    /// </summary>
    public SceneObject Copy(Transform? parent = null) => Host!.Copy(this, parent);

    public SceneObject Copy(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Copy(parent);
        // Set after the copy has its parent, because these are world values and must be converted
        // into that parent's space.
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public override string ToString() => Path;

    internal int RootIndex() => Host?.Lifecycle.RootIndexOf(this) ?? 0;

    /// <summary>
    /// The wasActive argument has to be measured by SetParent before it changes the links; here
    /// only the new state can be read.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        // A new parent hands down its persistence and scene name. A move to the top keeps the
        // values the object already had.
        if (Transform.Parent != null)
        {
            IsPersistent = Transform.Parent.SceneObject.IsPersistent;
            SceneName = Transform.Parent.SceneObject.SceneName;
        }

        if (wasActive != isActive)
        {
            Host?.Lifecycle.OnActiveChanged(this, isActive);
        }
    }

    /// <summary>
    /// Changes the list that Components exposes, so a foreach over Components throws if an entry is
    /// removed midway.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        // Returning here drops the whole subtree, not just this object. The list is not cleared,
        // because the recursion keeps adding to it: parents before children, siblings in order.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                list.Add(t);
            }
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
