namespace FuseTown.Host.Objects;

/// <summary>Null-safe liveness checks: a destroyed object or component counts as absent.</summary>
public static class LiveExtensions
{
    public static bool Exists(this Component? c) => c != null && c.IsAlive;

    public static bool Exists(this SceneObject? o) => o != null && !o.IsDestroyed;

    public static bool Exists(this Transform? t) => t != null && !t.SceneObject.IsDestroyed;

    /// <summary>Switches an object on or off when it is there; a missing or destroyed one is left alone.</summary>
    public static void SetActiveIfExists(this SceneObject? o, bool on)
    {
        if (o.Exists())
        {
            o!.SetActive(on);
        }
    }

    /// <summary>Switches a component's object on or off when the component is there.</summary>
    public static void SetActiveIfExists(this Component? c, bool on)
    {
        if (c.Exists())
        {
            c!.SceneObject.SetActive(on);
        }
    }
}
