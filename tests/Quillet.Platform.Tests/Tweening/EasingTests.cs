/*
 * Checks the easing curves in two ways: single points against known values of their formulas, and
 * the two ends of every curve in the enum. Both call Easing.Evaluate with a progress from 0 to 1.
 */
using Quillet.Platform.Tweening;

namespace Quillet.Platform.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// InQuad at 0.5 is 0.5 squared, 0.25, and OutQuad mirrors it to 0.75. The in-out curves are
    /// sampled at a quarter or three quarters, because halfway their symmetry would give 0.5 for
    /// each. Back and elastic values lie below 0 or above 1, so results must not be clamped. The
    /// OutBounce points fall on three different arcs.
    /// </summary>
    [Theory]
    [InlineData(EaseCurve.Linear, 0.25, 0.25)]
    [InlineData(EaseCurve.InSine, 0.5, 0.2928932188)]
    [InlineData(EaseCurve.OutSine, 0.5, 0.7071067812)]
    [InlineData(EaseCurve.InOutSine, 0.25, 0.1464466094)]
    [InlineData(EaseCurve.InQuad, 0.5, 0.25)]
    [InlineData(EaseCurve.OutQuad, 0.5, 0.75)]
    [InlineData(EaseCurve.InOutQuad, 0.25, 0.125)]
    [InlineData(EaseCurve.InOutQuad, 0.75, 0.875)]
    [InlineData(EaseCurve.InCubic, 0.5, 0.125)]
    [InlineData(EaseCurve.OutCubic, 0.5, 0.875)]
    [InlineData(EaseCurve.InOutCubic, 0.25, 0.0625)]
    [InlineData(EaseCurve.InQuart, 0.5, 0.0625)]
    [InlineData(EaseCurve.OutQuart, 0.5, 0.9375)]
    [InlineData(EaseCurve.InOutQuart, 0.75, 0.96875)]
    [InlineData(EaseCurve.InQuint, 0.5, 0.03125)]
    [InlineData(EaseCurve.OutQuint, 0.5, 0.96875)]
    [InlineData(EaseCurve.InOutQuint, 0.25, 0.015625)]
    [InlineData(EaseCurve.InExpo, 0.5, 0.03125)]
    [InlineData(EaseCurve.InExpo, 0.1, 0.001953125)]
    [InlineData(EaseCurve.OutExpo, 0.5, 0.96875)]
    [InlineData(EaseCurve.OutExpo, 0.1, 0.5)]
    [InlineData(EaseCurve.InOutExpo, 0.25, 0.015625)]
    [InlineData(EaseCurve.InOutExpo, 0.75, 0.984375)]
    [InlineData(EaseCurve.InCirc, 0.5, 0.1339745962)]
    [InlineData(EaseCurve.OutCirc, 0.5, 0.8660254038)]
    [InlineData(EaseCurve.InOutCirc, 0.25, 0.0669872981)]
    [InlineData(EaseCurve.InBack, 0.5, -0.0876975)]
    [InlineData(EaseCurve.OutBack, 0.5, 1.0876975)]
    [InlineData(EaseCurve.InOutBack, 0.25, -0.09968184375)]
    [InlineData(EaseCurve.InElastic, 0.5, -0.015625)]
    [InlineData(EaseCurve.OutElastic, 0.5, 1.015625)]
    [InlineData(EaseCurve.InBounce, 0.5, 0.234375)]
    [InlineData(EaseCurve.OutBounce, 0.2, 0.3025)]
    [InlineData(EaseCurve.OutBounce, 0.5, 0.765625)]
    [InlineData(EaseCurve.OutBounce, 0.9, 0.988125)]
    [InlineData(EaseCurve.InOutBounce, 0.25, 0.1171875)]
    public void Curves_follow_the_standard_formulas(EaseCurve curve, double t, double expected)
    {
        Assert.Equal(expected, Easing.Evaluate(curve, t), 1e-7);
    }

    /// <summary>
    /// Built from the enum, so a newly added curve is covered without touching the test.
    /// </summary>
    public static TheoryData<EaseCurve> AllCurves() => [.. Enum.GetValues<EaseCurve>()];

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_zero_and_ends_at_one(EaseCurve curve)
    {
        // The bare formula 2^(10t - 10) gives about 0.001 at 0, far outside this tolerance, so the
        // exponential curves need exact ends.
        Assert.Equal(0, Easing.Evaluate(curve, 0), 1e-9);
        Assert.Equal(1, Easing.Evaluate(curve, 1), 1e-9);
    }
}
