/*
 * Holds what one button runs on a click, as reflected method calls on components and as plain
 * delegates. Invoke runs the bindings first and then the listeners, each group in the order added.
 * Clone followed by Remap gives a copied button its own bindings, pointed at the copied
 * components.
 */
using System.Reflection;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>One button-click binding: an operation of a component on a scene object, with an optional argument.</summary>
public sealed class ClickBinding
{
    public ClickBinding(Component target, MethodInfo method, object? argument)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    /// <summary>
    /// Settable because Remap redirects a binding after its object has been copied.
    /// </summary>
    public Component Target { get; internal set; }

    public MethodInfo Method { get; }

    /// <summary>
    /// Passed only when the method takes a parameter; Invoke ignores it otherwise.
    /// </summary>
    public object? Argument { get; }

    public string Describe() => $"{Target.GetType().Name}.{Method.Name}";
}

/// <summary>What a button does when clicked: bindings from the scene file plus listeners added in code.</summary>
public sealed class ClickEvent
{
    private readonly List<ClickBinding> _bindings = [];
    private readonly List<Action> _listeners = [];

    public IReadOnlyList<ClickBinding> Bindings => _bindings;

    public void Add(ClickBinding binding) => _bindings.Add(binding);

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void Invoke()
    {
        // Iterates over a copy, because a click may add bindings to this same event and changing a
        // list during its enumeration throws.
        foreach (var b in _bindings.ToArray())
        {
            if (!b.Target.IsAlive)
            {
                continue;
            }

            try
            {
                b.Method.Invoke(b.Target, b.Method.GetParameters().Length == 0 ? null : [b.Argument]);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is the one worth
                // reporting; the remaining bindings still run.
                GameHost.ReportHookError(b.Target, "click " + b.Method.Name, e.InnerException ?? e);
            }
        }

        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
#pragma warning disable CA1031 // a failing listener is logged; the other listeners still run
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"{e.GetType().Name} in a click listener: {e.Message}");
            }
        }
    }

    internal ClickEvent Clone()
    {
        var c = new ClickEvent();
        foreach (var b in _bindings)
        {
            // Each binding is made anew because Remap changes Target in place; a shared one would
            // redirect the source button too.
            c._bindings.Add(new ClickBinding(b.Target, b.Method, b.Argument));
        }

        c._listeners.AddRange(_listeners);
        return c;
    }

    internal void Remap(Dictionary<object, object> map)
    {
        foreach (var b in _bindings)
        {
            // A target outside the map stays as it is, so a copy can still act on an object that
            // was not copied with it.
            if (map.TryGetValue(b.Target, out var t))
            {
                b.Target = (Component)t;
            }
        }
    }
}
