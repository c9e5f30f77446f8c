using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Core;

/// <summary>
/// Base of a component the game needs exactly one of, reachable from anywhere through <see cref="Instance"/>:
/// the live one in the loaded scenes, or a new persistent object carrying one when there is none. Once any
/// component of type <typeparamref name="T"/> has been destroyed (normally at shutdown) no new one is ever made.
/// </summary>
/// <remarks>Each <typeparamref name="T"/> has its own lock, and its own instance and quitting flag in each running host.</remarks>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    private static readonly object _lock = new();

    /// <summary>The one instance of <typeparamref name="T"/>, or null after shutdown began; callers must accept null.</summary>
    public static T? Instance
    {
        get
        {
            // Checked outside the lock: once quitting, nobody waits for it.
            var host = GameHost.Current;
            if (host is not null && HostLocal<State>.Value is { Quitting: true })
            {
                Log.Warning("[Singleton] Instance '" + TypeName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            // Reentrant: T's own creation hook may ask for Instance while we create it.
            lock (_lock)
            {
                if (host is null)
                {
                    Log.Warning("[Singleton] No game is running, so no " + TypeName + " can be found or created.");
                    return null;
                }

                var state = HostLocal<State>.Value ??= new State();
                if (state.Instance.Exists())
                {
                    return state.Instance;
                }

                var live = host.FindObjectsOfType<T>().Where(static c => c.IsAlive && c.SceneObject.ActiveInHierarchy).ToList();
                state.Instance = live.Count > 0 ? live[0] : null;
                if (live.Count >= 2)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return state.Instance;
                }

                if (state.Instance is null)
                {
                    var obj = new SceneObject();
                    var created = obj.AddComponent<T>();
                    state.Instance = created;
                    obj.Name = "(singleton) " + TypeName;
                    obj.MakePersistent();
                    Log.Info("[Singleton] An instance of " + TypeName + " is needed in the scene, so '" + obj.Name + "' was created as a persistent object.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + state.Instance.SceneObject.Name);
                }

                return state.Instance;
            }
        }
    }

    // The game's types live in a namespace; the log lines name them as the game writes them.
    private static string TypeName => typeof(T).Name;

    /// <summary>
    /// Any component of type <typeparamref name="T"/> going away means the run is ending: from now on
    /// <see cref="Instance"/> answers null. Sealed so no derived type can skip this; use
    /// <see cref="OnInstanceDestroyed"/> for its own clean-up.
    /// </summary>
    public sealed override void OnDestroyed()
    {
        (HostLocal<State>.Value ??= new State()).Quitting = true;
        OnInstanceDestroyed();
    }

    /// <summary>Runs when this component is destroyed, after the base has refused further instances.</summary>
    protected virtual void OnInstanceDestroyed()
    {
    }

    /// <summary>What one host knows of <typeparamref name="T"/>.</summary>
    private sealed class State
    {
        public T? Instance;

        public volatile bool Quitting;
    }
}
