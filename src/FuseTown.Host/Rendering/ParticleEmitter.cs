using System.Numerics;
using FuseTown.Host.Desktop;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Rendering;

/// <summary>
/// Plays one particle effect from a fixed pool: nothing is allocated per particle, and emission past the
/// pool's capacity is dropped. Particles live in world space and step on game time, so a paused game
/// holds them still. Switching the object off clears them.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>The effect to play: the name of a <see cref="ParticleSettings"/> data asset.</summary>
    [NamesAsset(typeof(ParticleSettings))]
    public string preset = "Fire";

    /// <summary>Starts playing whenever the component or its object is switched on.</summary>
    public bool playOnEnable = true;

    /// <summary>Repeat the effect; empty takes the preset's own choice (fire and sparks loop, bursts play once).</summary>
    public bool? loop;

    /// <summary>Pool size; 0 takes the preset's.</summary>
    public int capacity;

    /// <summary>Scales particle sizes, spawn area and speeds together, for bigger or smaller versions of an effect.</summary>
    public float scale = 1f;

    /// <summary>Scales the emission rate and burst sizes.</summary>
    public float amount = 1f;

    private Particle[] _pool = [];
    private int _count;
    // An emitter whose preset names no effect plays this plain one (and says so once).
    private static readonly ParticleSettings Missing = new();

    private ParticleSettings _settings = Missing;
    private string? _missingSaid;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;
    private int _burstsDone;
    private uint _rng = 1;

    public bool isPlaying => _emitting || _count > 0;

    /// <summary>True while new particles are being made (a finished one-shot still shows its last particles).</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    public int Capacity => _pool.Length;

    public ParticleSettings Settings => _settings;

    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    /// <summary>True when the preset repeats unless told otherwise.</summary>
    public bool Loops => loop ?? _settings.Loop;

    public override void OnCreate()
    {
        _settings = Resolve();
        int cap = capacity > 0 ? capacity : _settings.Capacity;
        _pool = new Particle[Math.Clamp(cap, 1, 4096)];
        _count = 0;
        _emitting = false;
        var seeds = HostLocal<SeedSequence>.Value ??= new SeedSequence();
        seeds.Value = (seeds.Value * 1664525u) + 1013904223u;
        _rng = seeds.Value | 1u;
    }

    public override void OnEnabled()
    {
        RenderWorld.Install(Host!).Add(this);
        if (playOnEnable)
        {
            Play();
        }
    }

    public override void OnDisabled()
    {
        _emitting = false;
        _count = 0;
        Host?.GetService<RenderWorld>()?.Remove(this);
    }

    private ParticleSettings Resolve()
    {
        if (Host?.Content.FindAssetType(preset) == typeof(ParticleSettings) && Host.Assets.Get<ParticleSettings>(preset) is { } settings)
        {
            return settings;
        }

        if (_missingSaid != preset)
        {
            _missingSaid = preset;
            Log.Error($"The particle emitter on \"{SceneObject?.Path}\" names the effect \"{preset}\", which is no ParticleSettings asset of the content; it plays a plain one.");
        }

        return Missing;
    }

    /// <summary>Starts the effect from the beginning; particles already out keep flying.</summary>
    public void Play()
    {
        _settings = Resolve();
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _burstsDone = 0;
        if (_pool.Length == 0)
        {
            _pool = new Particle[Math.Clamp(capacity > 0 ? capacity : _settings.Capacity, 1, 4096)];
        }
    }

    /// <summary>Stops making particles; the ones out finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>Makes up to <paramref name="n"/> particles at once, as a burst at the emitter.</summary>
    public void Emit(int n)
    {
        var s = _settings;
        var rot = Transform.Rotation;
        var origin = Transform.Position;
        var color = s.Palette.Length > 0 ? s.Palette[NextInt(s.Palette.Length)] : Color.White;
        for (int i = 0; i < n && _count < _pool.Length; i++)
        {
            Spawn(s, origin, origin, rot, s.ColorPerBurst ? color : null);
        }
    }

    /// <summary>The particle's colour now, with its fade.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.T;
        var c = Color.Lerp(p.ColorStart, p.ColorEnd, t);
        var s = _settings;
        if (s.FadeFrom < 1f && t > s.FadeFrom)
        {
            c = c.WithAlpha(c.A * (1f - ((t - s.FadeFrom) / (1f - s.FadeFrom))));
        }

        return c;
    }

    /// <summary>One step of game time: emit, move, age and retire.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        var s = _settings;
        if (_emitting)
        {
            EmitStep(s, dt);
        }

        float drag = MathF.Max(0f, 1f - (s.Drag * dt));
        var gravity = new Vector3(0f, -s.Gravity * dt, 0f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[_count - 1];
                _count--;
                continue;
            }

            if (!p.Landed)
            {
                p.Velocity = (p.Velocity + gravity) * drag;
                p.Position += p.Velocity * dt;
                p.Angle += p.Spin * dt;
                if (s.Lands && p.Position.Y < p.Floor)
                {
                    p.Position.Y = p.Floor;
                    if (s.Bounce > 0f && MathF.Abs(p.Velocity.Y) > 1.5f)
                    {
                        p.Velocity = new Vector3(p.Velocity.X * 0.6f, -p.Velocity.Y * s.Bounce, p.Velocity.Z * 0.6f);
                    }
                    else
                    {
                        p.Velocity = Vector3.Zero;
                        p.Landed = true;
                    }
                }
            }

            i++;
        }
    }

    private void EmitStep(ParticleSettings s, float dt)
    {
        var rot = Transform.Rotation;
        var origin = Transform.Position;
        float before = _cycleTime;
        _cycleTime += dt;
        float amt = float.IsFinite(amount) ? Math.Max(0f, amount) : 1f;

        if (s.Rate > 0f && before < s.Duration)
        {
            _rateCarry += s.Rate * amt * (MathF.Min(_cycleTime, s.Duration) - before);
            while (_rateCarry >= 1f)
            {
                _rateCarry -= 1f;
                Spawn(s, origin, origin, rot, null);
            }
        }

        if (s.BurstCount > 0)
        {
            while (_burstsDone < Math.Max(1, s.BurstRepeats) && _cycleTime >= _burstsDone * s.BurstInterval)
            {
                var centre = origin + Vector3.Transform(s.BurstOffset * Scale(), rot)
                    + new Vector3(s.BurstJitter.X * NextSigned(), s.BurstJitter.Y * NextSigned(), s.BurstJitter.Z * NextSigned()) * Scale();
                var color = s.Palette.Length > 0 ? s.Palette[NextInt(s.Palette.Length)] : Color.White;
                int n = Math.Max(1, (int)MathF.Round(s.BurstCount * amt));
                for (int k = 0; k < n; k++)
                {
                    Spawn(s, centre, origin, rot, s.ColorPerBurst ? color : null);
                }

                _burstsDone++;
            }
        }

        if (_cycleTime >= s.Duration)
        {
            if (Loops)
            {
                _cycleTime -= s.Duration;
                _burstsDone = 0;
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private float Scale() => float.IsFinite(scale) && scale > 0f ? scale : 1f;

    private void Spawn(ParticleSettings s, Vector3 centre, Vector3 origin, Quaternion rot, Color? color)
    {
        if (_count >= _pool.Length)
        {
            return;
        }

        float k = Scale();
        ref var p = ref _pool[_count++];
        var dir = s.ConeAngle > 0f ? Vector3.Transform(ConeDirection(s.ConeAngle), rot) : SphereDirection();
        p.Position = centre + (SphereDirection() * (s.SpawnRadius * k * Next()));
        p.Velocity = dir * MathX.Lerp(s.SpeedMin, s.SpeedMax, Next()) * k;
        p.Age = 0f;
        p.Life = MathF.Max(0.01f, MathX.Lerp(s.LifeMin, s.LifeMax, Next()));
        p.SizeStart = MathX.Lerp(s.SizeMin, s.SizeMax, Next()) * k;
        p.SizeEnd = p.SizeStart * s.SizeEndFactor;
        var c = color ?? (s.Palette.Length > 0 ? s.Palette[NextInt(s.Palette.Length)] : Color.White);
        p.ColorStart = c;
        p.ColorEnd = s.KeepHue ? c.WithAlpha(s.EndColor.A) : s.EndColor;
        p.Axis = SphereDirection();
        p.Angle = Next() * MathF.PI * 2f;
        p.Spin = s.SpinMax * NextSigned();
        p.Floor = origin.Y + s.FloorOffset;
        p.Landed = false;
    }

    private Vector3 ConeDirection(float halfAngleDeg)
    {
        float cosMax = MathF.Cos(halfAngleDeg * MathX.Deg2Rad);
        float y = MathX.Lerp(cosMax, 1f, Next());
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        float a = Next() * MathF.PI * 2f;
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    private Vector3 SphereDirection()
    {
        float y = NextSigned();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        float a = Next() * MathF.PI * 2f;
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    private float Next()
    {
        // xorshift32: cheap, allocation-free and repeatable per emitter.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float NextSigned() => (Next() * 2f) - 1f;

    private int NextInt(int n) => Math.Min(n - 1, (int)(Next() * n));

    /// <summary>Each emitter's seed follows from the one before it in the same game, so runs repeat.</summary>
    private sealed class SeedSequence
    {
        public uint Value = 0x9E3779B9u;
    }
}
