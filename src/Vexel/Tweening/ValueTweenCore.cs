namespace Vexel.Tweening;

/// <summary>
/// A tween of one value from where it stands when the tween starts to an end value. It reads and writes the
/// value through <typeparamref name="TAccess"/> on an owner (an object whose property it drives, or the
/// setter of a getter/setter pair) and blends it with <typeparamref name="TLerp"/>: direct calls, and no
/// allocation per tween.
/// </summary>
internal sealed class ValueTweenCore<T, TLerp, TAccess> : TweenCore
    where T : struct
    where TLerp : struct, ILerp<T>
    where TAccess : struct, ITweenAccess<T>
{
    private object _owner = null!;
    private object? _getter;
    private T _from;
    private T _to;
    private bool _hasFrom;

    public void Set(object owner, object? getter, T to, double duration)
    {
        _owner = owner;
        _getter = getter;
        _to = to;
        Duration = duration;
    }

    public override void Reset()
    {
        base.Reset();
        _owner = null!;
        _getter = null;
        _from = default;
        _to = default;
        _hasFrom = false;
    }

    protected override void Render(double inner, bool fire)
    {
        if (!_hasFrom)
        {
            _from = TAccess.Get(_owner, _getter);
            _hasFrom = true;
        }

        var share = Duration <= 0 ? (inner < 0 ? 0d : 1d) : EaseCurves.Evaluate(Ease, inner / Duration);
        TAccess.Set(_owner, TLerp.Lerp(_from, _to, (float)share));
    }
}
