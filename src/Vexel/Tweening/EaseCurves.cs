/*
 * Maps a tween's linear progress to the share of the change to apply. Evaluate clamps the progress
 * and picks one formula per ease; the in-out power curves go through InOut, and the three bounce
 * eases share OutBounce, mirrored or halved as needed. Nothing is stored between calls, so a
 * result depends only on the arguments.
 */
namespace Vexel.Tweening;

/// <summary>The easing formulas, pure functions of the progress.</summary>
internal static class EaseCurves
{
    /// <summary>
    /// Sets how far the Back curves overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const double BackOvershoot = 1.70158;
    /// <summary>
    /// The in-out form halves each curve's height, so the larger factor keeps its dip at about -0.1
    /// too.
    /// </summary>
    private const double BackInOutOvershoot = BackOvershoot * 1.525;
    /// <summary>
    /// Radians per unit of 10 * t, so one oscillation takes 0.3 of the progress.
    /// </summary>
    private const double ElasticStep = 2 * Math.PI / 3;
    private const double ElasticInOutStep = 2 * Math.PI / 4.5;

    /// <summary>The eased share of the change at progress <paramref name="t"/>, which is clamped to 0..1.</summary>
    public static double Evaluate(Ease ease, double t)
    {
        t = Math.Clamp(t, 0d, 1d);
        // The Expo and Elastic arms test the exact ends because their powers never reach zero:
        // unguarded, InExpo would start at 2^-10, about 0.001. The clamp above lets out-of-range
        // progress hit these tests as well.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
            Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
            Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
            Ease.InOutQuart => InOut(t, 4),
            Ease.InExpo => t == 0 ? 0 : Math.Pow(2, (10 * t) - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0
                : t == 1 ? 1
                : t < 0.5 ? Math.Pow(2, (20 * t) - 10) / 2
                : (2 - Math.Pow(2, (-20 * t) + 10)) / 2,
            Ease.InBack => ((BackOvershoot + 1) * t * t * t) - (BackOvershoot * t * t),
            Ease.OutBack => 1 + ((BackOvershoot + 1) * Math.Pow(t - 1, 3)) + (BackOvershoot * Math.Pow(t - 1, 2)),
            Ease.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * (((BackInOutOvershoot + 1) * 2 * t) - BackInOutOvershoot) / 2
                : ((Math.Pow((2 * t) - 2, 2) * (((BackInOutOvershoot + 1) * ((2 * t) - 2)) + BackInOutOvershoot)) + 2) / 2,
            Ease.InElastic => t is 0 or 1 ? t : -Math.Pow(2, (10 * t) - 10) * Math.Sin(((10 * t) - 10.75) * ElasticStep),
            Ease.OutElastic => t is 0 or 1 ? t : (Math.Pow(2, -10 * t) * Math.Sin(((10 * t) - 0.75) * ElasticStep)) + 1,
            Ease.InOutElastic => t is 0 or 1 ? t
                : t < 0.5 ? -(Math.Pow(2, (20 * t) - 10) * Math.Sin(((20 * t) - 11.125) * ElasticInOutStep)) / 2
                : (Math.Pow(2, (-20 * t) + 10) * Math.Sin(((20 * t) - 11.125) * ElasticInOutStep) / 2) + 1,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
        };
    }

    /// <summary>The in-out form of the power curve of degree <paramref name="power"/>.</summary>
    private static double InOut(double t, int power) =>
        t < 0.5 ? Math.Pow(2, power - 1) * Math.Pow(t, power) : 1 - (Math.Pow((-2 * t) + 2, power) / 2);

    /// <summary>
    /// Joins four parabolas that meet at 1. As 7.5625 is 2.75 squared, the first reaches 1 at t = 1
    /// / 2.75, about 0.364.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n1 = 7.5625;
        const double d1 = 2.75;
        if (t < 1 / d1)
        {
            return n1 * t * t;
        }

        if (t < 2 / d1)
        {
            // Centres t on the arc's low point, 0.75; half a width away, 0.5 / 2.75, the square
            // adds 0.25 and gives 1.
            t -= 1.5 / d1;
            return (n1 * t * t) + 0.75;
        }

        if (t < 2.5 / d1)
        {
            t -= 2.25 / d1;
            return (n1 * t * t) + 0.9375;
        }

        // The last arc is lowest at 0.984375 and adds 0.015625 by t = 1, ending on 1.
        t -= 2.625 / d1;
        return (n1 * t * t) + 0.984375;
    }
}
