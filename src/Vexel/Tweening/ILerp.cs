namespace Vexel.Tweening;

/// <summary>Blends two values of <typeparamref name="T"/>: a struct that tweens of that type are made with, so the blend is a direct call.</summary>
internal interface ILerp<T>
{
    /// <summary>The value <paramref name="share"/> of the way from <paramref name="from"/> to <paramref name="to"/>; the share may leave 0..1 for curves that overshoot.</summary>
    static abstract T Lerp(T from, T to, float share);
}
