/*
 * Turns linear progress into eased progress by pure arithmetic, with no state kept between calls.
 * Evaluate picks one formula per curve and hands the power and bounce families to the helpers
 * below it. A running Tween passes elapsed time over duration and uses the result as its
 * interpolation factor; at its end it applies 1 itself, without asking here.
 */
namespace Quillet.Platform.Tweening;

/// <summary>The value of an easing curve at a point of a tween's progress, both usually between 0 and 1.</summary>
public static class Easing
{
    /// <summary>
    /// Pulls InBack below 0 before it rises: the lowest value is about -0.1, near t = 0.42.
    /// </summary>
    private const double BackOvershoot = 1.70158;
    /// <summary>
    /// InOutBack halves the height of each half, so the larger factor keeps its dip at about 0.1 as
    /// well.
    /// </summary>
    private const double BackInOutOvershoot = BackOvershoot * 1.525;
    /// <summary>
    /// Radians per unit of 10t, so one swing takes 0.3 of the progress.
    /// </summary>
    private const double ElasticPeriod = 2 * Math.PI / 3;
    private const double ElasticInOutPeriod = 2 * Math.PI / 4.5;

    /// <summary>
    /// Back and elastic curves leave the range 0 to 1, so callers must accept such values. The
    /// exponential terms only approach their limits (2^-10 is about 0.001), hence the exact 0 and 1
    /// at the ends. Circular curves give NaN once t makes a root negative.
    /// </summary>
    public static double Evaluate(EaseCurve curve, double t) => curve switch
    {
        EaseCurve.Linear => t,
        EaseCurve.InSine => 1 - Math.Cos(t * Math.PI / 2),
        EaseCurve.OutSine => Math.Sin(t * Math.PI / 2),
        EaseCurve.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
        EaseCurve.InQuad => InPower(t, 2),
        EaseCurve.OutQuad => OutPower(t, 2),
        EaseCurve.InOutQuad => InOutPower(t, 2),
        EaseCurve.InCubic => InPower(t, 3),
        EaseCurve.OutCubic => OutPower(t, 3),
        EaseCurve.InOutCubic => InOutPower(t, 3),
        EaseCurve.InQuart => InPower(t, 4),
        EaseCurve.OutQuart => OutPower(t, 4),
        EaseCurve.InOutQuart => InOutPower(t, 4),
        EaseCurve.InQuint => InPower(t, 5),
        EaseCurve.OutQuint => OutPower(t, 5),
        EaseCurve.InOutQuint => InOutPower(t, 5),
        EaseCurve.InExpo => t <= 0 ? 0 : Math.Pow(2, (10 * t) - 10),
        EaseCurve.OutExpo => t >= 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        EaseCurve.InOutExpo => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5 ? Math.Pow(2, (20 * t) - 10) / 2 : (2 - Math.Pow(2, (-20 * t) + 10)) / 2,
        EaseCurve.InCirc => 1 - Math.Sqrt(1 - (t * t)),
        EaseCurve.OutCirc => Math.Sqrt(1 - ((t - 1) * (t - 1))),
        EaseCurve.InOutCirc => t < 0.5
            ? (1 - Math.Sqrt(1 - (4 * t * t))) / 2
            : (Math.Sqrt(1 - Math.Pow((-2 * t) + 2, 2)) + 1) / 2,
        EaseCurve.InBack => ((BackOvershoot + 1) * t * t * t) - (BackOvershoot * t * t),
        EaseCurve.OutBack => 1 + ((BackOvershoot + 1) * Math.Pow(t - 1, 3)) + (BackOvershoot * Math.Pow(t - 1, 2)),
        EaseCurve.InOutBack => t < 0.5
            ? Math.Pow(2 * t, 2) * (((BackInOutOvershoot + 1) * 2 * t) - BackInOutOvershoot) / 2
            : ((Math.Pow((2 * t) - 2, 2) * (((BackInOutOvershoot + 1) * ((t * 2) - 2)) + BackInOutOvershoot)) + 2) / 2,
        EaseCurve.InElastic => t <= 0 ? 0 : t >= 1 ? 1 : -Math.Pow(2, (10 * t) - 10) * Math.Sin(((t * 10) - 10.75) * ElasticPeriod),
        EaseCurve.OutElastic => t <= 0 ? 0 : t >= 1 ? 1 : (Math.Pow(2, -10 * t) * Math.Sin(((t * 10) - 0.75) * ElasticPeriod)) + 1,
        EaseCurve.InOutElastic => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5
            ? -(Math.Pow(2, (20 * t) - 10) * Math.Sin(((20 * t) - 11.125) * ElasticInOutPeriod)) / 2
            : (Math.Pow(2, (-20 * t) + 10) * Math.Sin(((20 * t) - 11.125) * ElasticInOutPeriod) / 2) + 1,
        EaseCurve.InBounce => 1 - OutBounce(1 - t),
        EaseCurve.OutBounce => OutBounce(t),
        EaseCurve.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(curve), curve, "Unknown easing curve."),
    };

    private static double InPower(double t, int power) => Math.Pow(t, power);

    private static double OutPower(double t, int power) => 1 - Math.Pow(1 - t, power);

    /// <summary>
    /// Both halves meet at 0.5; with power 2, t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static double InOutPower(double t, int power) => t < 0.5
        ? Math.Pow(2, power - 1) * Math.Pow(t, power)
        : 1 - (Math.Pow((-2 * t) + 2, power) / 2);

    private static double OutBounce(double t)
    {
        // The square of span, so the first arc reaches exactly 1 at t = 1 / span.
        const double strength = 7.5625;
        const double span = 2.75;
        if (t < 1 / span)
        {
            return strength * t * t;
        }

        if (t < 2 / span)
        {
            // Centres the arc on its lowest point; half a unit of span to either side adds 0.25 to
            // 0.75, so it joins its neighbours at 1.
            t -= 1.5 / span;
            return (strength * t * t) + 0.75;
        }

        if (t < 2.5 / span)
        {
            t -= 2.25 / span;
            return (strength * t * t) + 0.9375;
        }

        // At t = 1 the offset is 0.125 / span, which adds 0.015625 and ends on 1.
        t -= 2.625 / span;
        return (strength * t * t) + 0.984375;
    }
}
