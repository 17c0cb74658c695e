using System.Numerics;
using Vexel.UI;

namespace Vexel.Tweening;

/// <summary>
/// Makes and ends tweens on the running engine's <see cref="TweenRunner"/> (each engine has its own). The
/// shortcuts on components go to their own object's engine and end quietly when that component or object
/// is destroyed. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly Func<float, float, float, float> s_lerpFloat = static (a, b, t) => (a * (1f - t)) + (b * t);
    private static readonly Func<Vector2, Vector2, float, Vector2> s_lerpVector2 = Vector2.Lerp;
    private static readonly Func<Vector3, Vector3, float, Vector3> s_lerpVector3 = Vector3.Lerp;
    private static readonly Func<Color, Color, float, Color> s_lerpColor = static (a, b, t) => new Color(
        (a.R * (1f - t)) + (b.R * t),
        (a.G * (1f - t)) + (b.G * t),
        (a.B * (1f - t)) + (b.B * t),
        (a.A * (1f - t)) + (b.A * t));

    /// <summary>Tweens and sequences playing on the running engine (not counting the tweens inside sequences).</summary>
    public static int Count => CurrentRunner?.Count ?? 0;

    /// <summary>Tweens the value that <paramref name="getter"/> reads to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Runner.To(getter, setter, endValue, duration, s_lerpFloat);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Runner.To(getter, setter, endValue, duration, s_lerpVector2);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Runner.To(getter, setter, endValue, duration, s_lerpVector3);

    /// <summary>Tweens a colour channel by channel.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Runner.To(getter, setter, endValue, duration, s_lerpColor);

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/>, <see cref="Sequence.Join"/> and the like.</summary>
    public static Sequence Sequence() => Runner.NewSequence();

    /// <inheritdoc cref="TweenRunner.Kill(string, bool)"/>
    public static int Kill(string id, bool complete = false) => CurrentRunner?.Kill(id, complete) ?? 0;

    /// <inheritdoc cref="TweenRunner.KillAll"/>
    public static int KillAll(bool complete = false) => CurrentRunner?.KillAll(complete) ?? 0;

    /// <inheritdoc cref="TweenRunner.Clear"/>
    public static void Clear() => CurrentRunner?.Clear();

    /// <inheritdoc cref="TweenRunner.IsTweening"/>
    public static bool IsTweening(string id) => CurrentRunner?.IsTweening(id) ?? false;

    /// <summary>Fades the group's opacity to <paramref name="endValue"/> (the group keeps it within 0..1).</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return RunnerOf(group.Engine).To(group, static g => ((CanvasGroup)g).Alpha, static (g, v) => ((CanvasGroup)g).Alpha = v, endValue, duration, s_lerpFloat, group);
    }

    /// <summary>Moves the node's anchored position (canvas units, y up) to <paramref name="endValue"/>.</summary>
    public static Tween TweenAnchoredPosition(this RectNode node, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To(node, static n => ((RectNode)n).AnchoredPosition, static (n, v) => ((RectNode)n).AnchoredPosition = v, endValue, duration, s_lerpVector2, node.Object);
    }

    /// <summary>Moves the horizontal anchored position only; the vertical one stays free for others to change.</summary>
    public static Tween TweenAnchoredPositionX(this RectNode node, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To(node, static n => ((RectNode)n).AnchoredPosition.X, static (n, v) => SetAnchoredX((RectNode)n, v), endValue, duration, s_lerpFloat, node.Object);
    }

    /// <summary>Moves the vertical anchored position only; the horizontal one stays free for others to change.</summary>
    public static Tween TweenAnchoredPositionY(this RectNode node, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To(node, static n => ((RectNode)n).AnchoredPosition.Y, static (n, v) => SetAnchoredY((RectNode)n, v), endValue, duration, s_lerpFloat, node.Object);
    }

    /// <summary>Resizes the node: its size delta (canvas units; the width and height when its anchors meet) goes to <paramref name="endValue"/>.</summary>
    public static Tween TweenSizeDelta(this RectNode node, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To(node, static n => ((RectNode)n).SizeDelta, static (n, v) => ((RectNode)n).SizeDelta = v, endValue, duration, s_lerpVector2, node.Object);
    }

    private static TweenRunner? CurrentRunner => Engine.Current?.GetSystem<TweenRunner>();

    private static TweenRunner Runner =>
        RunnerOf(Engine.Current ?? throw new InvalidOperationException("Create an Engine before making tweens."));

    private static TweenRunner RunnerOf(Engine engine) =>
        engine.GetSystem<TweenRunner>() ?? throw new InvalidOperationException("The engine has no tween runner.");

    private static void SetAnchoredX(RectNode node, float x) => node.AnchoredPosition = node.AnchoredPosition with { X = x };

    private static void SetAnchoredY(RectNode node, float y) => node.AnchoredPosition = node.AnchoredPosition with { Y = y };
}
