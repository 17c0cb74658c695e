/*
 * Checks EaseCurves.Evaluate, which maps a progress t to an eased progress, against fixed sample
 * values and at the ends of its range. It calls a plain function and starts no engine, so the
 * class needs no shared collection.
 */
using Vexel.Tweening;

namespace Vexel.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Built from the enum, so a newly added Ease is covered by the end point test without an edit
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    /// <summary>
    /// The in-out samples at 0.25 and 0.75 mirror each other and add up to 1: InOutQuad gives 0.125
    /// and 0.875. The four OutBounce samples fall on four different arcs. Back and elastic curves
    /// leave the 0 to 1 range on purpose. The tolerance covers expected values that are rounded to
    /// seven or more places.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.InSine, 0.5, 0.2928932188)]
    [InlineData(Ease.OutSine, 0.5, 0.7071067812)]
    [InlineData(Ease.InOutSine, 0.25, 0.1464466094)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.InCubic, 0.5, 0.125)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    [InlineData(Ease.InOutCubic, 0.25, 0.0625)]
    [InlineData(Ease.InOutCubic, 0.75, 0.9375)]
    [InlineData(Ease.InQuart, 0.5, 0.0625)]
    [InlineData(Ease.OutQuart, 0.5, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.25, 0.03125)]
    [InlineData(Ease.InOutQuart, 0.75, 0.96875)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.25, 0.015625)]
    [InlineData(Ease.InOutExpo, 0.75, 0.984375)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]
    [InlineData(Ease.InOutBack, 0.25, -0.0996818)]
    [InlineData(Ease.InOutBack, 0.75, 1.0996818)]
    [InlineData(Ease.InElastic, 0.5, -0.015625)]
    [InlineData(Ease.OutElastic, 0.5, 1.015625)]
    [InlineData(Ease.InOutElastic, 0.25, 0.0119694)]
    [InlineData(Ease.InOutElastic, 0.75, 0.9880306)]
    [InlineData(Ease.OutBounce, 0.2, 0.3025)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.OutBounce, 0.8, 0.94)]
    [InlineData(Ease.OutBounce, 0.95, 0.98453125)]
    [InlineData(Ease.InBounce, 0.5, 0.234375)]
    [InlineData(Ease.InOutBounce, 0.25, 0.1171875)]
    [InlineData(Ease.InOutBounce, 0.75, 0.8828125)]
    public void Curves_take_their_known_values(Ease ease, double t, double expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), tolerance: 1e-6);

    /// <summary>
    /// End points need exact handling in some curves: 2^(10t - 10), which fits the InExpo sample,
    /// still gives about 0.00098 at t = 0, far beyond this tolerance.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1_and_holds_there_outside_the_range(Ease ease)
    {
        Assert.Equal(0d, EaseCurves.Evaluate(ease, 0d), tolerance: 1e-12);
        Assert.Equal(1d, EaseCurves.Evaluate(ease, 1d), tolerance: 1e-12);
        Assert.Equal(0d, EaseCurves.Evaluate(ease, -0.5), tolerance: 1e-12);
        Assert.Equal(1d, EaseCurves.Evaluate(ease, 1.5), tolerance: 1e-12);
    }
}
