using FuseTown.Host.Objects;
using FuseTown.Host.Time;
namespace FuseTown.Host.Rendering;

/// <summary>
/// What there is to draw in one host: the enabled mesh renderers (static and moving), cameras,
/// particle emitters and the scene environment. It also steps the particles on game time.
/// Installed on first use; headless runs keep it too, so cameras, particles and animators behave the same.
/// </summary>
public sealed class RenderWorld : IHostService
{
    private readonly List<MeshRenderer> _dynamic = [];
    private readonly List<MeshRenderer> _static = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<SceneEnvironment> _environments = [];
    private readonly HashSet<string> _warnedTriggers = new(StringComparer.Ordinal);
    private long _enableStamp;

    private RenderWorld()
    {
    }

    /// <summary>The running host's render world, if anything drawable was ever enabled in it.</summary>
    public static RenderWorld? Current => GameHost.Current?.GetService<RenderWorld>();

    /// <summary>Moving renderers, drawn one by one each frame (in no particular order).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;

    /// <summary>Renderers merged into the static batch.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => _static;

    /// <summary>Changes whenever the set of static renderers changes; the renderer rebuilds its batch then.</summary>
    public int StaticVersion { get; private set; }

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled emitters on active objects.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The last enabled environment on an active object, or the default look.</summary>
    public SceneEnvironment Environment => _environments.Count > 0 ? _environments[^1] : SceneEnvironment.Default;

    public static RenderWorld Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<RenderWorld>() ?? host.AddService(new RenderWorld());
    }

    /// <summary>The enabled camera with the highest priority; among equals the one enabled last.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (best == null || c.priority > best.priority || (c.priority == best.priority && c.EnableStamp > best.EnableStamp))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    void IHostService.AfterFrame(GameHost host)
    {
        float dt = host.Clock.DeltaTime;
        for (int i = 0; i < _emitters.Count; i++)
        {
            _emitters[i].Simulate(dt);
        }
    }

    void IHostService.Shutdown(GameHost host)
    {
        _dynamic.Clear();
        _static.Clear();
        _cameras.Clear();
        _emitters.Clear();
        _environments.Clear();
        StaticVersion++;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0)
        {
            return;
        }

        r.RegisteredStatic = r.isStatic;
        var list = r.RegisteredStatic ? _static : _dynamic;
        r.RegistryIndex = list.Count;
        list.Add(r);
        if (r.RegisteredStatic)
        {
            StaticVersion++;
        }
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.RegistryIndex < 0)
        {
            return;
        }

        var list = r.RegisteredStatic ? _static : _dynamic;
        int i = r.RegistryIndex;
        int last = list.Count - 1;
        if (i <= last && ReferenceEquals(list[i], r))
        {
            list[i] = list[last];
            list[i].RegistryIndex = i;
            list.RemoveAt(last);
        }

        r.RegistryIndex = -1;
        if (r.RegisteredStatic)
        {
            StaticVersion++;
        }
    }

    internal void Add(Camera c)
    {
        c.EnableStamp = ++_enableStamp;
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(ParticleEmitter e)
    {
        if (!_emitters.Contains(e))
        {
            _emitters.Add(e);
        }
    }

    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);

    internal void Add(SceneEnvironment e)
    {
        _environments.Remove(e);
        _environments.Add(e);
    }

    internal void Remove(SceneEnvironment e) => _environments.Remove(e);

    /// <summary>True the first time a name is reported in this host.</summary>
    internal bool FirstWarning(string name) => _warnedTriggers.Add(name);
}
