using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Host.Rendering;

/// <summary>
/// Plays a person's procedural clips. Standing still it idles and moving it walks; the triggers
/// "Scare", "Talk", "Pick", "OpenDoor" and "Falling" play their clips and then return to idle
/// ("Idle" ends a clip early). A trigger set again every frame keeps its clip in its loop section
/// instead of restarting it. Works on the <see cref="PersonFigure"/> of its own object; without one it
/// still keeps its state, so game logic behaves the same.
/// </summary>
public sealed class Animator : Component
{
    private const float HoldWindow = 0.25f;
    private const float FadeIn = 0.15f;
    private const float FadeOut = 0.3f;
    private const int Channels = AnimationClip.ChannelCount;

    /// <summary>Playback speed of every clip.</summary>
    public float speed = 1f;

    /// <summary>Ground speed (m/s) from which the walk cycle plays.</summary>
    public float walkThreshold = 0.25f;

    private PersonFigure? _figure;
    private Vector3[] _pose = new Vector3[Channels];
    private Vector3[] _from = new Vector3[Channels];
    private Vector3[] _target = new Vector3[Channels];
    private Vector3[] _clip = new Vector3[Channels];
    private Dictionary<string, int> _triggerCounts = new(StringComparer.Ordinal);
    private AnimationClip? _action;
    private float _actionTime;
    private float _lastTrigger = -10f;
    private float _clock;
    private float _fade = 1f;
    private float _fadeLength = FadeIn;
    private float _groundSpeed;
    private float _walkPhase;
    private float _walkWeight;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private float _idleSeed;

    /// <summary>"Idle", "Walk" or the name of the clip playing.</summary>
    public string CurrentState => _action?.Name ?? (_walkWeight > 0.5f ? AnimationClips.Walk : AnimationClips.Idle);

    /// <summary>The last trigger set (known or not), or null.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Time into the clip playing, in seconds (0 when idling or walking).</summary>
    public float ClipTime => _action == null ? 0f : _actionTime;

    /// <summary>Smoothed ground speed in m/s, as the walk cycle sees it.</summary>
    public float GroundSpeed => _groundSpeed;

    /// <summary>How often a trigger was set on this animator.</summary>
    public int GetTriggerCount(string name) => _triggerCounts.TryGetValue(name, out int n) ? n : 0;

    public bool IsPlaying(string state) => string.Equals(CurrentState, state, StringComparison.Ordinal);

    public override void OnCreate()
    {
        _pose = new Vector3[Channels];
        _from = new Vector3[Channels];
        _target = new Vector3[Channels];
        _clip = new Vector3[Channels];
        _triggerCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        _action = null;
        _hasLastPosition = false;
        _idleSeed = (Order % 97) * 0.37f;
    }

    public override void OnStart() => _figure = GetComponent<PersonFigure>();

    /// <summary>Sets a named trigger; unknown names are reported once each and otherwise ignored.</summary>
    public void SetTrigger(string name)
    {
        name ??= string.Empty;
        LastTrigger = name;
        _triggerCounts[name] = GetTriggerCount(name) + 1;

        if (name == AnimationClips.Idle)
        {
            if (_action != null)
            {
                EndAction();
            }

            return;
        }

        if (name == AnimationClips.Walk)
        {
            return; // walking follows the object's movement
        }

        var clip = AnimationClips.ForTrigger(name);
        if (clip == null)
        {
            var world = Host != null ? RenderWorld.Install(Host) : null;
            if (world == null || world.FirstWarning(name))
            {
                Log.Warning($"Animator on {SceneObject?.Path ?? "(detached)"}: unknown trigger \"{name}\"; known triggers are Scare, Talk, Pick, OpenDoor, Falling and Idle.");
            }

            return;
        }

        if (ReferenceEquals(_action, clip))
        {
            _lastTrigger = _clock;
            return;
        }

        if (_action != null && clip.Priority < _action.Priority)
        {
            return; // a fall is not cut short by a door handle
        }

        StartFade(FadeIn);
        _action = clip;
        _actionTime = 0f;
        _lastTrigger = _clock;
    }

    public override void OnLateFrame()
    {
        var host = Host;
        if (host == null)
        {
            return;
        }

        Step(host.Clock.DeltaTime);
    }

    /// <summary>Advances the animation by dt seconds of game time and poses the figure.</summary>
    internal void Step(float dt)
    {
        if (!(dt >= 0f) || !float.IsFinite(dt))
        {
            return;
        }

        float sdt = dt * (float.IsFinite(speed) && speed > 0f ? speed : 1f);
        _clock += dt;
        MeasureGroundSpeed(dt);

        if (_action != null)
        {
            _actionTime += sdt;
            bool held = _clock - _lastTrigger <= HoldWindow;
            if (held && _actionTime >= _action.LoopEnd)
            {
                float span = _action.LoopEnd - _action.LoopStart;
                _actionTime = span > 1e-4f ? _action.LoopStart + ((_actionTime - _action.LoopEnd) % span) : _action.LoopEnd;
            }
            else if (_actionTime >= _action.Duration)
            {
                EndAction();
            }
        }

        if (_fade < 1f)
        {
            _fade = MathF.Min(1f, _fade + (dt / _fadeLength));
        }

        // A figure added after start is picked up too.
        _figure ??= GetComponent<PersonFigure>();
        if (_figure == null || !_figure.IsBuilt || _figure.IsDestroyed)
        {
            if (_figure != null && _figure.IsDestroyed)
            {
                _figure = null;
            }

            return;
        }

        BuildTarget();
        float f = _fade * _fade * (3f - (2f * _fade));
        for (int i = 0; i < Channels; i++)
        {
            _pose[i] = MathX.Lerp(_from[i], _target[i], f);
        }

        Apply();
    }

    private void EndAction()
    {
        StartFade(_action?.Name == AnimationClips.Falling ? 0.6f : FadeOut);
        _action = null;
        _actionTime = 0f;
    }

    private void StartFade(float length)
    {
        Array.Copy(_pose, _from, Channels);
        _fade = 0f;
        _fadeLength = length;
    }

    private void MeasureGroundSpeed(float dt)
    {
        var p = Transform.Position;
        if (!_hasLastPosition || dt <= 0f)
        {
            _lastPosition = p;
            _hasLastPosition = true;
            return;
        }

        var d = p - _lastPosition;
        _lastPosition = p;
        float dist = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));

        // A jump of metres in one frame is a placement, not a step.
        float v = dist > 2f ? 0f : dist / dt;
        float k = MathF.Min(1f, dt * 8f);
        _groundSpeed += (v - _groundSpeed) * k;
        float stride = 1.4f * FigureScale();
        _walkPhase = (_walkPhase + (_groundSpeed * dt / stride * MathF.PI * 2f)) % (MathF.PI * 2f);
        float want = _groundSpeed > walkThreshold ? 1f : 0f;
        _walkWeight += (want - _walkWeight) * MathF.Min(1f, dt * 6f);
    }

    private float FigureScale() => _figure != null && float.IsFinite(_figure.scale) && _figure.scale > 0.05f ? _figure.scale : 1f;

    private void BuildTarget()
    {
        // Standing and walking first, then the clip on top (upper body only for the gestures).
        Span<Vector3> loco = _target;
        Idle(loco);
        if (_walkWeight > 0.001f)
        {
            Span<Vector3> walk = _clip;
            Walk(walk);
            for (int i = 0; i < Channels; i++)
            {
                loco[i] = MathX.Lerp(loco[i], walk[i], _walkWeight);
            }
        }

        if (_action == null)
        {
            GroundFeet(loco, 1f);
            return;
        }

        Span<Vector3> clip = _clip;
        _action.Sample(_actionTime, clip);
        if (_action.Tremble > 0f && _actionTime >= _action.LoopStart)
        {
            float s = MathF.Sin(_clock * 38f) * 2.5f * _action.Tremble;
            clip[(int)PersonJoint.ShoulderL] += new Vector3(s, 0f, s * 0.5f);
            clip[(int)PersonJoint.ShoulderR] += new Vector3(-s, 0f, -s * 0.5f);
            clip[(int)PersonJoint.Head] += new Vector3(0f, s, 0f);
        }

        if (_action.FullBody)
        {
            for (int i = 0; i < Channels; i++)
            {
                loco[i] = clip[i];
            }
        }
        else
        {
            for (int i = (int)PersonJoint.Spine; i <= (int)PersonJoint.ElbowR; i++)
            {
                loco[i] = clip[i] + (loco[i] * 0.3f);
            }
        }

        if (_action.Grounded)
        {
            GroundFeet(loco, 1f);
        }
    }

    private void Idle(Span<Vector3> p)
    {
        float t = _clock + _idleSeed;
        float breath = MathF.Sin(t * 2.1f);
        for (int i = 0; i < Channels; i++)
        {
            p[i] = Vector3.Zero;
        }

        p[(int)PersonJoint.Spine] = new Vector3(1.5f * breath, 0f, 0f);
        p[(int)PersonJoint.Head] = new Vector3(2f * MathF.Sin(t * 0.7f), 9f * MathF.Sin(t * 0.35f), 0f);
        p[(int)PersonJoint.ShoulderL] = new Vector3(2f * breath, 0f, -5f - breath);
        p[(int)PersonJoint.ShoulderR] = new Vector3(2f * breath, 0f, 5f + breath);
        p[(int)PersonJoint.ElbowL] = new Vector3(-10f, 0f, 0f);
        p[(int)PersonJoint.ElbowR] = new Vector3(-10f, 0f, 0f);
        p[AnimationClip.HipsOffsetChannel] = new Vector3(0f, 0.004f * breath, 0f);
    }

    private void Walk(Span<Vector3> p)
    {
        float s = MathF.Sin(_walkPhase);
        float c = MathF.Cos(_walkPhase);
        float amp = Math.Clamp(_groundSpeed / 1.6f, 0.5f, 1.4f);
        for (int i = 0; i < Channels; i++)
        {
            p[i] = Vector3.Zero;
        }

        p[(int)PersonJoint.HipL] = new Vector3(-28f * amp * s, 0f, -2f);
        p[(int)PersonJoint.HipR] = new Vector3(28f * amp * s, 0f, 2f);
        p[(int)PersonJoint.KneeL] = new Vector3(8f + (40f * amp * MathF.Max(0f, -c)), 0f, 0f);
        p[(int)PersonJoint.KneeR] = new Vector3(8f + (40f * amp * MathF.Max(0f, c)), 0f, 0f);
        p[(int)PersonJoint.ShoulderL] = new Vector3(24f * amp * s, 0f, -6f);
        p[(int)PersonJoint.ShoulderR] = new Vector3(-24f * amp * s, 0f, 6f);
        p[(int)PersonJoint.ElbowL] = new Vector3(-18f - (10f * amp * MathF.Max(0f, -s)), 0f, 0f);
        p[(int)PersonJoint.ElbowR] = new Vector3(-18f - (10f * amp * MathF.Max(0f, s)), 0f, 0f);
        p[(int)PersonJoint.Spine] = new Vector3(4f * amp, 6f * amp * s, 0f);
        p[(int)PersonJoint.Head] = new Vector3(-2f, -4f * amp * s, 0f);
        p[(int)PersonJoint.Hips] = new Vector3(0f, -5f * amp * s, 0f);
    }

    /// <summary>Lowers the hips so the lower foot stays on the ground as the legs bend.</summary>
    private void GroundFeet(Span<Vector3> p, float weight)
    {
        var f = _figure!;
        var hipsRot = MathX.Euler(p[(int)PersonJoint.Hips]);
        float restFoot = FootHeight(f, Quaternion.Identity, Vector3.Zero, Vector3.Zero);
        float left = FootHeight(f, hipsRot, p[(int)PersonJoint.HipL], p[(int)PersonJoint.KneeL]);
        float right = FootHeight(f, hipsRot, p[(int)PersonJoint.HipR], p[(int)PersonJoint.KneeR]);

        // Negative: the hips come down by as much as the lower foot rose.
        float drop = restFoot - MathF.Min(left, right);
        p[AnimationClip.HipsOffsetChannel] += new Vector3(0f, drop * weight, 0f);
    }

    // Height of the foot below the hips pivot (negative numbers) for given hip and knee angles.
    private static float FootHeight(PersonFigure f, Quaternion hips, Vector3 hip, Vector3 knee)
    {
        var hipPos = f.GetBindPosition(PersonJoint.HipL);
        var kneePos = f.GetBindPosition(PersonJoint.KneeL);
        var foot = new Vector3(0f, -0.48f, 0.04f);
        var qHip = hips * MathX.Euler(hip);
        var qKnee = qHip * MathX.Euler(knee);
        var p = Vector3.Transform(hipPos, hips) + Vector3.Transform(kneePos, qHip) + Vector3.Transform(foot, qKnee);
        return p.Y;
    }

    private void Apply()
    {
        var f = _figure!;
        for (int i = 0; i < PersonFigure.JointCount; i++)
        {
            var t = f.GetJoint((PersonJoint)i);
            if (t != null && !t.SceneObject.IsDestroyed)
            {
                t.LocalRotation = MathX.Euler(_pose[i]);
            }
        }

        var hips = f.GetJoint(PersonJoint.Hips);
        if (hips != null && !hips.SceneObject.IsDestroyed)
        {
            hips.LocalPosition = f.GetBindPosition(PersonJoint.Hips) + _pose[AnimationClip.HipsOffsetChannel];
        }
    }
}
