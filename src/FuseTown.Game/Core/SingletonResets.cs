namespace FuseTown.Game.Core;

/// <summary>
/// Every type built on <see cref="Singleton{T}"/> registers here the first time its class-wide values are
/// touched, so tests can put all of them back to their first state between runs.
/// </summary>
internal static class SingletonResets
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Action> Resets = [];

    public static void Register(Type type, Action reset)
    {
        lock (Gate)
        {
            Resets[type] = reset;
        }
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Gate)
        {
            all = [.. Resets.Values];
        }

        foreach (var reset in all)
        {
            reset();
        }
    }
}
