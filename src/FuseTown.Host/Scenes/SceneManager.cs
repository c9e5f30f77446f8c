using System.Diagnostics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>
/// Loading scenes in place of the current one, at once or over a few frames, and building prefabs.
/// A load asked for inside a frame happens at the frame's end.
/// </summary>
public sealed class SceneManager
{
    // An asynchronous load takes one stage per frame end, so a loading screen keeps drawing in between.
    private const int StageRead = 0; // read and check the scene file
    private const int StageBuild = 1; // build its objects, staged: not yet found, started or drawn
    private const int StageActivate = 2; // swap them in for the old scene and start them
    private const float ReadProgress = 0.1f;
    private const float BuiltProgress = 0.9f;

    private readonly GameHost _host;
    private readonly ObjectLifecycle _objects;
    private string? _pendingLoad;
    private SceneLoadOperation? _asyncLoad;

    internal SceneManager(GameHost host, ObjectLifecycle objects)
    {
        _host = host;
        _objects = objects;
    }

    public string? ActiveSceneName { get; private set; }

    private ContentLibrary Content => _host.Content;

    /// <summary>Loads a scene by name in place of the current one; inside a frame it happens at the frame's end.</summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Error($"Scene \"{name}\" couldn't be loaded because it is not in the content.");
            return;
        }

        CancelAsyncLoad();
        if (_objects.InFrame)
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

    /// <summary>Builds a prefab from the content folder as a new object.</summary>
    public SceneObject InstantiatePrefab(string name, Transform? parent = null)
    {
        var def = Content.GetPrefabDef(name, "(code)", name);
        SceneObject root;
        _objects.BeginBuild();
        try
        {
            root = SceneBuilder.BuildTree(def, _host);
            if (parent != null)
            {
                root.Transform.SetParent(parent, keepWorld: false);
            }
        }
        finally
        {
            _objects.EndBuild();
        }

        _objects.Activate(root);
        return root;
    }

    /// <summary>The frame's end: the load asked for during the frame, then one stage of an asynchronous load.</summary>
    internal void RunPendingLoads()
    {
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
                _objects.Destroy(root);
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
            case StageRead:
                op.Stopwatch.Start();
                op.Definition = TryGetScene(op.SceneName);
                if (op.Definition == null)
                {
                    _asyncLoad = null;
                    op.Fail();
                    break;
                }

                op.Stage = StageBuild;
                op.Progress = ReadProgress;
                break;
            case StageBuild:
                _objects.BeginBuild();
                try
                {
                    op.Built = SceneBuilder.Build(op.Definition!, _host, staged: true);
                }
                finally
                {
                    _objects.EndBuild();
                }

                op.Stage = StageActivate;
                op.Progress = BuiltProgress;
                break;
            default: // StageActivate
                _asyncLoad = null;
                ReplaceScene(op.SceneName, () => SceneBuilder.Activate(op.Built!, _host), op.Stopwatch);
                op.Progress = 1f;
                op.Complete();
                break;
        }
    }

    private void LoadSceneNow(SceneDefinition def, Stopwatch sw)
    {
        ReplaceScene(def.Name, () => SceneBuilder.Build(def, _host, staged: false), sw);
    }

    private void ReplaceScene(string name, Func<List<SceneObject>> build, Stopwatch sw)
    {
        // Everything that is not persistent goes.
        foreach (var root in _objects.Roots.ToArray())
        {
            if (!root.IsPersistent && !root.Staged)
            {
                _objects.Destroy(root);
            }
        }

        _objects.FlushDestroyed();
        ActiveSceneName = name;

        List<SceneObject> built;
        _objects.BeginBuild();
        try
        {
            built = build();
        }
        finally
        {
            _objects.EndBuild();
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
                _objects.CreateSubtree(root);
            }
        }

        _objects.MergePendingLists();
        _objects.RunStarts();
        sw.Stop();
        Log.Info($"Scene \"{name}\" loaded in {sw.ElapsedMilliseconds} ms");
    }
}
