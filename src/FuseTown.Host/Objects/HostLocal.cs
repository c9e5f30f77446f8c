namespace FuseTown.Host.Objects;

/// <summary>
/// One value of <typeparamref name="T"/> per host, for class-wide registrations such as a manager's
/// <c>instance</c>: each running game, on its own thread or async flow, sees only its own.
/// </summary>
public static class HostLocal<T>
    where T : class
{
    private static readonly int Slot = HostLocalSlots.NewSlot();

    /// <summary>The running host's value; null when it has none or no host is running.</summary>
    /// <exception cref="InvalidOperationException">Set while no host is running.</exception>
    public static T? Value
    {
        get => GameHost.Current?.Locals.Get(Slot) as T;
        set => GameHost.Running(typeof(T).Name).Locals.Set(Slot, value);
    }
}
