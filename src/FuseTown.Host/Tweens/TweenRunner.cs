/*
 * Advances tweens by working out each one's progress from its birth time on every pass, so no
 * per-frame steps accumulate. Rent hands out a state that the caller then fills in; Tick steps the
 * live states, where Step waits out the delay, captures the start value once, applies the eased
 * value and finishes the last round. Retire only marks a state dead and changes its id, which is
 * enough to silence handles. Dead states stay in the active list until the end of Tick, the one
 * place where they move to the pool, so a state is not reused while still listed.
 */
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tweens;

/// <summary>
/// Runs the tweens of one host, once per frame after the frame hooks and timed sequences.
/// Progress is measured from the tween's start on game time (or real time when asked), the
/// same way waits measure it, so a 1 s tween and a 1 s wait end on the same frame.
/// </summary>
public sealed class TweenRunner : IHostService
{
    private const double Tolerance = 1e-6;

    private readonly GameHost _host;
    private readonly List<TweenState> _active = [];
    private readonly Stack<TweenState> _pool = new();
    private uint _seed = 0x2545F491u;

    public TweenRunner(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    /// <summary>Tweens started and not yet over.</summary>
    public int ActiveCount
    {
        // Counted by walking the list, since retired states remain in it until the next Tick
        // compacts it.
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                if (_active[i].Alive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The host's tween runner, added to it when it has none yet.</summary>
    public static TweenRunner Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<TweenRunner>() ?? host.AddService(new TweenRunner(host));
    }

    /// <summary>Stops every tween on the target (a transform, a fill target or a linked object) without completing it.</summary>
    public int Kill(object target)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            // A scene object also matches tweens on its transform, so callers may pass either one.
            // Retiring leaves the list as it is, so the loop and a Tick that may be under way keep
            // valid indexes.
            if (s.Alive && (ReferenceEquals(s.Target, target) || ReferenceEquals(s.Link, target)
                || (target is SceneObject o && ReferenceEquals(s.Transform, o.Transform))))
            {
                Retire(s);
                n++;
            }
        }

        return n;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Alive && (ReferenceEquals(s.Target, target) || (target is SceneObject o && ReferenceEquals(s.Transform, o.Transform))))
            {
                return true;
            }
        }

        return false;
    }

    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i].Alive)
            {
                Retire(_active[i]);
            }
        }
    }

    void IHostService.AfterFrame(GameHost host) => Tick();

    void IHostService.Shutdown(GameHost host) => KillAll();

    /// <summary>
    /// The caller sets the target and end value after this returns, which works because the state
    /// is first touched when Tick reaches it.
    /// </summary>
    internal TweenState Rent(TweenState.TweenKind kind, float duration)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.Clear();
        s.Kind = kind;
        s.Alive = true;
        // A NaN or infinite duration becomes zero, which makes the tween jump to its end value on
        // its first step.
        s.Duration = float.IsFinite(duration) ? duration : 0f;
        // Both clocks are read because the handle can still switch the tween to real time after it
        // was rented.
        s.BornGameTime = _host.Clock.Time;
        s.BornRealTime = _host.Clock.RealTime;
        _seed = (_seed * 1664525u) + 1013904223u;
        // The lowest bit is forced on because the xorshift in NextFloat would give nothing but
        // zeros from a zero seed.
        s.Seed = _seed | 1u;
        _active.Add(s);
        return s;
    }

    /// <summary>
    /// Static, so a handle can stop its tween without knowing the runner. It drops the completion
    /// callback, so a caller that still needs it must read it first.
    /// </summary>
    internal static void Retire(TweenState s)
    {
        // The id changes at once so stale handles go quiet; the runner pools the state at its next tick.
        s.Alive = false;
        s.Id++;
        s.Completed = null;
    }

    internal void Tick()
    {
        var clock = _host.Clock;

        // Completion callbacks may start tweens; they join this pass at their own start time.
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Alive)
            {
                Step(s, clock);
            }
        }

        // Closes the gaps in place while keeping the order, so of two tweens on the same property
        // the later one still writes last. With A live, B dead and C live, C moves to index 1 and
        // the last slot is cut off.
        int keep = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Alive)
            {
                _active[keep++] = s;
            }
            else
            {
                s.Clear();
                _pool.Push(s);
            }
        }

        _active.RemoveRange(keep, _active.Count - keep);
    }

    private static void Step(TweenState s, Clock clock)
    {
        if (TargetGone(s))
        {
            Retire(s);
            return;
        }

        double now = s.RealTime ? clock.RealTime : clock.Time;
        // Time since the delay ran out: born at 10, delay 0.5 and now 10.75 give 0.25. A negative
        // result means it is still waiting.
        double t = now - (s.RealTime ? s.BornRealTime : s.BornGameTime) - s.Delay;
        if (t < -Tolerance)
        {
            return;
        }

        try
        {
            if (!s.Started)
            {
                // Set once per tween and not per round, so later rounds start from the same
                // captured value.
                s.Started = true;
                Capture(s);
            }

            float d = s.Duration;
            // A zero duration ends here even for endless loops, which also keeps the divisions by
            // d below valid. Endless tweens have Loops at -1 and otherwise don't enter this
            // branch.
            if (d <= 0f || (s.Loops > 0 && t >= (d * (double)s.Loops) - Tolerance))
            {
                // An even number of yoyo rounds ends on a backward run, so the final value is the
                // start (0) and not the end (1).
                Apply(s, s.LoopType == LoopType.Yoyo && s.Loops > 0 && s.Loops % 2 == 0 ? 0f : 1f);
                Finish(s);
                return;
            }

            if (t < 0)
            {
                // The tolerance lets a tiny negative t through. Without the clamp, Floor would
                // give round -1 and a progress near 1, a flash of the wrong end.
                t = 0;
            }

            // Splits the time into whole rounds and a fraction: with d = 2 and t = 2.5, round is 1
            // and p is 0.25, which a yoyo tween mirrors to 0.75 because odd rounds run backward.
            double round = Math.Floor(t / d);
            float p = (float)((t - (round * d)) / d);
            if (s.LoopType == LoopType.Yoyo && ((long)round & 1) == 1)
            {
                p = 1f - p;
            }

            Apply(s, p);
        }
#pragma warning disable CA1031 // a tween whose target throws ends; the game goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"{e.GetType().Name} in a {s.Kind} tween{Describe(s)}: {e.Message}");
            // Ended without its completion callback, since a getter, setter or target that threw
            // would likely do so again each frame.
            Retire(s);
        }
    }

    private static void Finish(TweenState s)
    {
        // Taken before Retire, which clears it. Retiring first means the callback already sees the
        // tween as over and can start another on the same target.
        var callback = s.Completed;
        Retire(s);
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
#pragma warning disable CA1031 // a failing completion callback is logged; the other tweens go on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"{e.GetType().Name} in a tween completion callback: {e.Message}");
        }
    }

    private static string Describe(TweenState s) =>
        s.Transform != null ? $" on \"{s.Transform.SceneObject.Path}\"" : (s.FillTarget is Component c && c.SceneObject != null ? $" on \"{c.SceneObject.Path}\"" : string.Empty);

    /// <summary>
    /// A Float tween has no transform or fill target to check, so only a link can end it this way.
    /// The same goes for a fill target that is not a component.
    /// </summary>
    private static bool TargetGone(TweenState s)
    {
        if (s.Link != null && s.Link.IsDestroyed)
        {
            return true;
        }

        if (s.Transform != null && s.Transform.SceneObject.IsDestroyed)
        {
            return true;
        }

        return s.FillTarget is Component c && !c.IsAlive;
    }

    /// <summary>
    /// Runs on the first step after the delay, so changes made to the target in the meantime count
    /// as the start value.
    /// </summary>
    private static void Capture(TweenState s)
    {
        switch (s.Kind)
        {
            case TweenState.TweenKind.Scale:
                s.From = s.Transform!.LocalScale;
                break;
            case TweenState.TweenKind.LocalRotation:
                s.FromRotation = s.Transform!.LocalRotation;
                break;
            case TweenState.TweenKind.PunchRotation:
                s.FromRotation = s.Transform!.LocalRotation;
                break;
            case TweenState.TweenKind.ShakeScale:
                s.From = s.Transform!.LocalScale;
                BuildShake(s);
                break;
            case TweenState.TweenKind.Float:
                s.FromValue = s.Getter!();
                break;
            case TweenState.TweenKind.Fill:
                s.FromValue = s.FillTarget!.FillAmount;
                break;
        }
    }

    /// <summary>Sets the target for linear progress p in [0, 1] of one round.</summary>
    private static void Apply(TweenState s, float p)
    {
        switch (s.Kind)
        {
            case TweenState.TweenKind.Scale:
                s.Transform!.LocalScale = s.From + ((s.To - s.From) * Easing.Evaluate(s.Ease, p));
                break;
            case TweenState.TweenKind.LocalRotation:
                // The end rotation is assigned directly, so the last frame lands on it without
                // rounding from the slerp.
                s.Transform!.LocalRotation = p >= 1f ? s.ToRotation : SlerpUnclamped(s.FromRotation, s.ToRotation, Easing.Evaluate(s.Ease, p));
                break;
            case TweenState.TweenKind.PunchRotation:
                // Multiplying on the right applies the swing in the target's own axes. Both ends
                // give back the captured rotation exactly.
                s.Transform!.LocalRotation = p >= 1f || p <= 0f ? s.FromRotation : s.FromRotation * MathX.Euler(PunchOffset(s, p));
                break;
            case TweenState.TweenKind.ShakeScale:
                s.Transform!.LocalScale = p >= 1f || p <= 0f ? s.From : s.From + ShakeOffset(s, p);
                break;
            case TweenState.TweenKind.Float:
                s.Setter!(s.FromValue + ((s.ToValue - s.FromValue) * Easing.Evaluate(s.Ease, p)));
                break;
            case TweenState.TweenKind.Fill:
                s.FillTarget!.FillAmount = s.FromValue + ((s.ToValue - s.FromValue) * Easing.Evaluate(s.Ease, p));
                break;
        }
    }

    /// <summary>
    /// A punch swings out to the punch vector and back, as many half swings as the vibrato,
    /// shrinking to nothing at the end; elasticity scales the swings past the start.
    /// </summary>
    private static Vector3 PunchOffset(TweenState s, float p)
    {
        // With vibrato 2 and elasticity 0.5, p = 0.25 gives a sine of 1 and 0.75 of the punch; p =
        // 0.75 gives -1, halved and then scaled by 0.25, so -0.125 of it.
        float swing = MathF.Sin(MathF.PI * Math.Max(1, s.Vibrato) * p);
        if (swing < 0f)
        {
            swing *= s.Elasticity;
        }

        return s.To * (swing * (1f - p));
    }

    /// <summary>Straight moves through the shake points, from no offset and back to none.</summary>
    private static Vector3 ShakeOffset(TweenState s, float p)
    {
        int n = s.ShakePointCount;
        // n points make n + 1 equal segments, as both ends sit at zero offset. For n = 4 and p =
        // 0.5, pos is 2.5, halfway between the points at indexes 1 and 2.
        float pos = p * (n + 1);
        // Rounding can lift pos to n + 1 when p is just under 1, so the segment is capped to stay
        // inside the array.
        int seg = Math.Min((int)pos, n);
        float f = pos - seg;
        var a = seg == 0 ? Vector3.Zero : s.ShakePoints[seg - 1];
        var b = seg == n ? Vector3.Zero : s.ShakePoints[seg];
        return MathX.Lerp(a, b, f);
    }

    private static void BuildShake(TweenState s)
    {
        // Vibrato is per second, so 10 over 0.5 s makes 5 points. There is at least one, however
        // short the tween.
        int n = Math.Max(1, (int)MathF.Round(Math.Max(1, s.Vibrato) * Math.Max(s.Duration, 0f)));
        if (s.ShakePoints.Length < n)
        {
            s.ShakePoints = new Vector3[n];
        }

        // Kept apart from the array length, because the array only grows and may be longer than
        // this shake needs.
        s.ShakePointCount = n;
        uint rng = s.Seed;
        var dir = RandomUnit(ref rng);
        float spread = Math.Clamp(s.Randomness, 0f, 180f) * MathX.Deg2Rad;
        for (int k = 0; k < n; k++)
        {
            if (k > 0)
            {
                // Each shake heads back the other way, off by up to the randomness angle.
                var axis = Vector3.Cross(dir, RandomUnit(ref rng));
                if (axis.LengthSquared() < 1e-8f)
                {
                    // The random vector was nearly parallel to dir and gave no usable axis. Y
                    // serves instead, and X if dir itself lies along Y.
                    axis = Vector3.Cross(dir, Vector3.UnitY);
                    if (axis.LengthSquared() < 1e-8f)
                    {
                        axis = Vector3.UnitX;
                    }
                }

                float angle = ((NextFloat(ref rng) * 2f) - 1f) * spread;
                // The axis is perpendicular to dir, so the angle is the full deviation from
                // straight back. With no randomness the shake stays on one line.
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
            }

            // Falls evenly to the zero at the end: four points get 0.8, 0.6, 0.4 and 0.2.
            float fade = s.FadeOut ? 1f - ((k + 1f) / (n + 1f)) : 1f;
            // Multiplied per component, so a zero strength on one axis keeps that axis still.
            s.ShakePoints[k] = dir * s.To * fade;
        }
    }

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit sphere, which favours no direction as
    /// the cube's corners would. Very short vectors are refused because normalizing them is
    /// imprecise, and the tries are limited so the loop must end.
    /// </summary>
    private static Vector3 RandomUnit(ref uint rng)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((NextFloat(ref rng) * 2f) - 1f, (NextFloat(ref rng) * 2f) - 1f, (NextFloat(ref rng) * 2f) - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f)
            {
                return v / MathF.Sqrt(l);
            }
        }

        return Vector3.UnitX;
    }

    private static float NextFloat(ref uint rng)
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        // Keeps the upper 24 bits, which a float holds exactly, so the result is at least 0 and
        // stays below 1.
        return (rng >> 8) * (1f / 16777216f);
    }

    /// <summary>The shortest turn from a to b, taken a fraction t that may pass 0 or 1 (back and elastic curves).</summary>
    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var d = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        if (d.W < 0f)
        {
            // A quaternion and its negative are the same rotation; the one with positive W turns
            // by at most 180 degrees.
            d = -d;
        }

        // Rounding can push W just past 1, where Acos would return NaN.
        float w = Math.Clamp(d.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float sinHalf = MathF.Sqrt(Math.Max(0f, 1f - (w * w)));
        // The two rotations practically coincide, so there is no axis to divide out.
        if (sinHalf < 1e-6f)
        {
            return a;
        }

        var axis = new Vector3(d.X, d.Y, d.Z) / sinHalf;
        // Scales the turn's angle and not the end points, so t may overshoot: a 90 degree turn at
        // t = 1.1 goes to 99 degrees.
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(axis, angle * t));
    }
}
