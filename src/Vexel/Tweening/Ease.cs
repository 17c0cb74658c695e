namespace Vexel.Tweening;

/// <summary>
/// Easing curves: how a tween's progress (0 to 1 over its duration) maps to the share of the change
/// applied. Robert Penner's curves; "In" starts slowly, "Out" ends slowly, "InOut" does both. Back and
/// Elastic overshoot below 0 or above 1 on the way; every curve starts at 0 and ends at 1. Configuration
/// files name them as written here ("InQuad").
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
