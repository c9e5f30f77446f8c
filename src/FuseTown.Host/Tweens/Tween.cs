using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tweens;

/// <summary>
/// Starts tweens on the running host: <c>Tween.Scale(panel, 1f, 0.6f).SetEase(Ease.OutBounce).OnComplete(...)</c>.
/// Tweens run on game time with <see cref="Easing.Default"/> unless set otherwise, and end
/// silently when their target's object is destroyed.
/// </summary>
public static class Tween
{
    /// <summary>The running host's tween runner (installed on first use); null without a host.</summary>
    public static TweenRunner? Runner => GameHost.Current is { } host ? TweenRunner.Install(host) : null;

    public static TweenHandle Scale(Transform target, float endScale, float duration) =>
        Scale(target, new Vector3(endScale), duration);

    /// <summary>The local scale from its value when the tween starts to <paramref name="endScale"/>.</summary>
    public static TweenHandle Scale(Transform target, Vector3 endScale, float duration)
    {
        var s = Start(target, TweenState.TweenKind.Scale, duration, nameof(Scale));
        if (s == null)
        {
            return default;
        }

        s.Transform = target;
        s.To = endScale;
        return new TweenHandle(s);
    }

    /// <summary>The local rotation to the given Euler angles (degrees), turning the shortest way.</summary>
    public static TweenHandle LocalRotate(Transform target, Vector3 endEulerAngles, float duration)
    {
        var s = Start(target, TweenState.TweenKind.LocalRotation, duration, nameof(LocalRotate));
        if (s == null)
        {
            return default;
        }

        s.Transform = target;
        s.ToRotation = MathX.Euler(endEulerAngles);
        return new TweenHandle(s);
    }

    /// <summary>
    /// Swings the local rotation by up to <paramref name="punch"/> degrees and back to where it was:
    /// <paramref name="vibrato"/> half swings, the swings past the start scaled by <paramref name="elasticity"/> (0..1).
    /// The swing has its own shape; the ease is not used.
    /// </summary>
    public static TweenHandle PunchRotation(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var s = Start(target, TweenState.TweenKind.PunchRotation, duration, nameof(PunchRotation));
        if (s == null)
        {
            return default;
        }

        s.Transform = target;
        s.To = punch;
        s.Vibrato = Math.Max(1, vibrato);
        s.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new TweenHandle(s);
    }

    public static TweenHandle ShakeScale(Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeScale(target, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Shakes the local scale around its value: <paramref name="vibrato"/> shakes a second, each heading back
    /// the way it came give or take <paramref name="randomness"/> degrees, fading to nothing when asked,
    /// and ends at the scale it started from. The ease is not used.
    /// </summary>
    public static TweenHandle ShakeScale(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var s = Start(target, TweenState.TweenKind.ShakeScale, duration, nameof(ShakeScale));
        if (s == null)
        {
            return default;
        }

        s.Transform = target;
        s.To = strength;
        s.Vibrato = Math.Max(1, vibrato);
        s.Randomness = randomness;
        s.FadeOut = fadeOut;
        return new TweenHandle(s);
    }

    /// <summary>Any float, read once when the tween starts and written every frame.</summary>
    public static TweenHandle Float(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        if (getter == null || setter == null)
        {
            Log.Error("Tween.Float needs a getter and a setter.");
            return default;
        }

        var s = Start(getter, TweenState.TweenKind.Float, duration, nameof(Float));
        if (s == null)
        {
            return default;
        }

        s.Getter = getter;
        s.Setter = setter;
        s.ToValue = endValue;
        return new TweenHandle(s);
    }

    /// <summary>A fill amount (a bar image) from its value when the tween starts to <paramref name="endValue"/>.</summary>
    public static TweenHandle Fill(IFillAmount target, float endValue, float duration)
    {
        var s = Start(target, TweenState.TweenKind.Fill, duration, nameof(Fill));
        if (s == null)
        {
            return default;
        }

        s.FillTarget = target;
        s.ToValue = endValue;
        return new TweenHandle(s);
    }

    /// <summary>Stops every tween of the target (transform, fill target or linked object) without completing them.</summary>
    public static int Kill(object target) => target == null ? 0 : Runner?.Kill(target) ?? 0;

    public static bool IsTweening(object target) => target != null && (Runner?.IsTweening(target) ?? false);

    private static TweenState? Start(object? target, TweenState.TweenKind kind, float duration, string what)
    {
        if (target == null)
        {
            Log.Error($"Tween.{what} was given no target.");
            return null;
        }

        var runner = Runner;
        if (runner == null)
        {
            Log.Error($"Tween.{what} needs a running host.");
            return null;
        }

        return runner.Rent(kind, duration);
    }
}
