/*
 * Holds the state of one asynchronous load, which SceneManager moves forward through Stage,
 * Definition and Built until it calls Complete or Fail.
 */
using System.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>An asynchronous scene load: builds over several frames, then replaces the scene.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public bool Failed { get; private set; }

    public float Progress { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal int Stage { get; set; }

    internal SceneDefinition? Definition { get; set; }

    internal List<SceneObject>? Built { get; set; }

    internal Stopwatch Stopwatch { get; } = new();

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }

    /// <summary>
    /// Sets IsDone too, so a caller that polls stops waiting; Failed then tells this end from a
    /// successful one.
    /// </summary>
    internal void Fail()
    {
        Failed = true;
        IsDone = true;
    }
}
