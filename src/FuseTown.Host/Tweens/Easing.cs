/*
 * Maps a tween's progress to an eased value, with Evaluate choosing the curve by enum value.
 * Several curves are built by mirroring: an out curve is one minus the in curve at 1 - t, and
 * in-out curves join two half-size pieces at 0.5. Evaluate does not clamp t, so callers keep it in
 * range; the guards inside some curves pin the end values exactly.
 */
namespace FuseTown.Host.Tweens;

/// <summary>
/// The easing curves as pure functions of progress t in [0, 1]: each maps 0 to 0 and 1 to 1;
/// back and elastic curves overshoot in between.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The in-out curve halves its output, so it needs a larger factor to dip about as far as
    /// InBack, roughly 0.1 below zero.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Multiplied by 10t in the sine, this makes one full swing take 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// A value outside the enum falls back to OutQuad, the same curve as Default.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => InQuad(t),
        Ease.OutQuad => OutQuad(t),
        Ease.InOutQuad => InOutQuad(t),
        Ease.InCubic => InCubic(t),
        Ease.OutCubic => OutCubic(t),
        Ease.InOutCubic => InOutCubic(t),
        Ease.InSine => InSine(t),
        Ease.OutSine => OutSine(t),
        Ease.InOutSine => InOutSine(t),
        Ease.InBack => InBack(t),
        Ease.OutBack => OutBack(t),
        Ease.InOutBack => InOutBack(t),
        Ease.InBounce => InBounce(t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => InOutBounce(t),
        Ease.InElastic => InElastic(t),
        Ease.OutElastic => OutElastic(t),
        Ease.InExpo => InExpo(t),
        Ease.OutExpo => OutExpo(t),
        _ => OutQuad(t),
    };

    public static float InQuad(float t) => t * t;

    public static float OutQuad(float t) => 1f - ((1f - t) * (1f - t));

    /// <summary>
    /// Both halves give 0.5 at the middle; 0.25 gives 0.125 and 0.75 gives 0.875.
    /// </summary>
    public static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));

    public static float InCubic(float t) => t * t * t;

    public static float OutCubic(float t)
    {
        float u = 1f - t;
        return 1f - (u * u * u);
    }

    public static float InOutCubic(float t)
    {
        if (t < 0.5f)
        {
            return 4f * t * t * t;
        }

        float u = 1f - t;
        return 1f - (4f * u * u * u);
    }

    /// <summary>
    /// The guard returns exactly 1, which the rounded cosine of half pi might miss.
    /// </summary>
    public static float InSine(float t) => t >= 1f ? 1f : 1f - MathF.Cos(t * MathF.PI / 2f);

    public static float OutSine(float t) => t >= 1f ? 1f : MathF.Sin(t * MathF.PI / 2f);

    public static float InOutSine(float t) => t >= 1f ? 1f : -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

    public static float InBack(float t) => t >= 1f ? 1f : ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t);

    public static float OutBack(float t) => 1f - InBack(1f - t);

    public static float InOutBack(float t)
    {
        const float s = BackOvershootInOut;
        if (t < 0.5f)
        {
            float a = 2f * t;
            return a * a * (((s + 1f) * a) - s) / 2f;
        }

        // Runs from -1 to 0 over the second half; at -1 the result is 0.5, which meets the first
        // half.
        float b = (2f * t) - 2f;
        return ((b * b * (((s + 1f) * b) + s)) + 2f) / 2f;
    }

    /// <summary>
    /// Four parabolas that meet at height 1, which works because n is d squared. Each later arc is
    /// shifted to its own low point, at 0.75, 0.9375 and 0.984375. For t = 0.5 the second arc
    /// applies and gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    public static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    public static float InBounce(float t) => 1f - OutBounce(1f - t);

    /// <summary>
    /// Each half runs a whole bounce at double speed and half height: 0.25 gives (1 - 0.765625) /
    /// 2, about 0.117.
    /// </summary>
    public static float InOutBounce(float t) => t < 0.5f
        ? (1f - OutBounce(1f - (2f * t))) / 2f
        : (1f + OutBounce((2f * t) - 1f)) / 2f;

    public static float InElastic(float t)
    {
        // Without this guard the formula would start at about -0.0005 instead of 0.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticPeriod);
    }

    public static float OutElastic(float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        // The formula alone would end about 0.0005 above 1.
        if (t >= 1f)
        {
            return 1f;
        }

        return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f;
    }

    /// <summary>
    /// The power never reaches 0, being about 0.001 at t = 0, so the start is pinned; 0.5 gives
    /// 0.03125.
    /// </summary>
    public static float InExpo(float t) => t <= 0f ? 0f : (t >= 1f ? 1f : MathF.Pow(2f, (10f * t) - 10f));

    /// <summary>
    /// Mirrors InExpo: the formula stops near 0.999 at t = 1, so the end is pinned there.
    /// </summary>
    public static float OutExpo(float t) => t >= 1f ? 1f : (t <= 0f ? 0f : 1f - MathF.Pow(2f, -10f * t));
}
