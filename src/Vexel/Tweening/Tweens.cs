using System.Numerics;
using System.Runtime.CompilerServices;
using Vexel.UI;

namespace Vexel.Tweening;

/// <summary>
/// Makes and ends tweens on the running engine's <see cref="TweenRunner"/> (each engine has its own). The
/// shortcuts on components go to their own object's engine and end quietly when that component or object
/// is destroyed. Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens and sequences playing on the running engine (not counting the tweens inside sequences).</summary>
    public static int Count => CurrentRunner?.Count ?? 0;

    /// <summary>Tweens the value that <paramref name="getter"/> reads to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To<float, FloatLerp>(getter, setter, endValue, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        To<Vector2, Vector2Lerp>(getter, setter, endValue, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        To<Vector3, Vector3Lerp>(getter, setter, endValue, duration);

    /// <summary>Tweens a colour channel by channel.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To<Color, ColorLerp>(getter, setter, endValue, duration);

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
        return RunnerOf(group.Engine).To<float, FloatLerp, AlphaAccess>(group, null, endValue, duration, group);
    }

    /// <summary>Moves the node's anchored position (canvas units, y up) to <paramref name="endValue"/>.</summary>
    public static Tween TweenAnchoredPosition(this RectNode node, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To<Vector2, Vector2Lerp, AnchoredPositionAccess>(node, null, endValue, duration, node.Object);
    }

    /// <summary>Moves the horizontal anchored position only; the vertical one stays free for others to change.</summary>
    public static Tween TweenAnchoredPositionX(this RectNode node, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To<float, FloatLerp, AnchoredXAccess>(node, null, endValue, duration, node.Object);
    }

    /// <summary>Moves the vertical anchored position only; the horizontal one stays free for others to change.</summary>
    public static Tween TweenAnchoredPositionY(this RectNode node, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To<float, FloatLerp, AnchoredYAccess>(node, null, endValue, duration, node.Object);
    }

    /// <summary>Resizes the node: its size delta (canvas units; the width and height when its anchors meet) goes to <paramref name="endValue"/>.</summary>
    public static Tween TweenSizeDelta(this RectNode node, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return RunnerOf(node.Object.Engine).To<Vector2, Vector2Lerp, SizeDeltaAccess>(node, null, endValue, duration, node.Object);
    }

    private static TweenRunner? CurrentRunner => Engine.Current?.GetSystem<TweenRunner>();

    private static TweenRunner Runner =>
        RunnerOf(Engine.Current ?? throw new InvalidOperationException("Create an Engine before making tweens."));

    private static TweenRunner RunnerOf(Engine engine) =>
        engine.GetSystem<TweenRunner>() ?? throw new InvalidOperationException("The engine has no tween runner.");

    private static Tween To<T, TLerp>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where T : struct
        where TLerp : struct, ILerp<T>
    {
        var runner = Runner;
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return runner.To<T, TLerp, DelegateAccess<T>>(setter, getter, endValue, duration, target: null);
    }

    /// <summary>A getter/setter pair: the setter is the owner.</summary>
    private readonly struct DelegateAccess<T> : ITweenAccess<T>
    {
        public static T Get(object owner, object? getter) => Unsafe.As<Func<T>>(getter!)();

        public static void Set(object owner, T value) => Unsafe.As<Action<T>>(owner)(value);
    }

    private readonly struct AlphaAccess : ITweenAccess<float>
    {
        public static float Get(object owner, object? getter) => Unsafe.As<CanvasGroup>(owner).Alpha;

        public static void Set(object owner, float value) => Unsafe.As<CanvasGroup>(owner).Alpha = value;
    }

    private readonly struct AnchoredPositionAccess : ITweenAccess<Vector2>
    {
        public static Vector2 Get(object owner, object? getter) => Unsafe.As<RectNode>(owner).AnchoredPosition;

        public static void Set(object owner, Vector2 value) => Unsafe.As<RectNode>(owner).AnchoredPosition = value;
    }

    private readonly struct AnchoredXAccess : ITweenAccess<float>
    {
        public static float Get(object owner, object? getter) => Unsafe.As<RectNode>(owner).AnchoredPosition.X;

        public static void Set(object owner, float value)
        {
            var node = Unsafe.As<RectNode>(owner);
            node.AnchoredPosition = node.AnchoredPosition with { X = value };
        }
    }

    private readonly struct SizeDeltaAccess : ITweenAccess<Vector2>
    {
        public static Vector2 Get(object owner, object? getter) => Unsafe.As<RectNode>(owner).SizeDelta;

        public static void Set(object owner, Vector2 value) => Unsafe.As<RectNode>(owner).SizeDelta = value;
    }

    private readonly struct AnchoredYAccess : ITweenAccess<float>
    {
        public static float Get(object owner, object? getter) => Unsafe.As<RectNode>(owner).AnchoredPosition.Y;

        public static void Set(object owner, float value)
        {
            var node = Unsafe.As<RectNode>(owner);
            node.AnchoredPosition = node.AnchoredPosition with { Y = value };
        }
    }

    private readonly struct FloatLerp : ILerp<float>
    {
        public static float Lerp(float from, float to, float share) => (from * (1f - share)) + (to * share);
    }

    private readonly struct Vector2Lerp : ILerp<Vector2>
    {
        public static Vector2 Lerp(Vector2 from, Vector2 to, float share) => Vector2.Lerp(from, to, share);
    }

    private readonly struct Vector3Lerp : ILerp<Vector3>
    {
        public static Vector3 Lerp(Vector3 from, Vector3 to, float share) => Vector3.Lerp(from, to, share);
    }

    /// <summary>Channel by channel.</summary>
    private readonly struct ColorLerp : ILerp<Color>
    {
        public static Color Lerp(Color from, Color to, float share) => new(
            (from.R * (1f - share)) + (to.R * share),
            (from.G * (1f - share)) + (to.G * share),
            (from.B * (1f - share)) + (to.B * share),
            (from.A * (1f - share)) + (to.A * share));
    }
}
