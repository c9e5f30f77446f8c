/*
 * Checks the easing curves by evaluating them at chosen times from 0 to 1: the ends and smoothness
 * of every curve, known values of many, the default, and which ones may leave the range from 0 to
 * 1.
 */
using FuseTown.Host.Tweens;
namespace FuseTown.Host.Tests.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added curve is tested for its ends and for jumps
    /// without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);

        // Continuous: no jumps between neighbouring samples.
        float last = Easing.Evaluate(ease, 0f);
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // Samples lie 0.001 apart, so the limit of 0.05 allows a slope of up to 50, enough for
            // steep curves but not for a break between two pieces.
            Assert.True(MathF.Abs(v - last) < 0.05f, $"{ease} jumps at {i / 1000f}: {last} -> {v}");
            last = v;
        }
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 * 0.25² = 0.125, and InBounce at 0.5 mirrors OutBounce: 1 - 0.765625
    /// = 0.234375. At 1 / 2.75 the first arc of OutBounce touches 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    [InlineData(Ease.InElastic, 0.5f, -0.01563f)]
    public void Known_points_of_the_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Out_quad_is_the_default_curve()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
        // OutQuad must keep the enum value zero, so that an Ease left unset means the default
        // curve.
        Assert.Equal(Ease.OutQuad, default(Ease));
    }

    [Fact]
    public void Back_and_elastic_curves_overshoot_and_the_others_stay_within_range()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        foreach (var ease in new[] { Ease.Linear, Ease.InQuad, Ease.OutQuad, Ease.InOutCubic, Ease.InOutSine, Ease.OutBounce, Ease.InBounce, Ease.OutExpo })
        {
            for (int i = 0; i <= 100; i++)
            {
                // The small margin absorbs float rounding at the ends.
                Assert.InRange(Easing.Evaluate(ease, i / 100f), -1e-5f, 1f + 1e-5f);
            }
        }
    }
}
