namespace Vexel.Tweening;

/// <summary>
/// A tween of one value from where it stands when the tween starts to an end value. It reads and writes the
/// value either through a getter/setter pair or through static accessors on an owner, which costs no
/// allocation per tween.
/// </summary>
internal sealed class ValueTweenCore<T> : TweenCore
    where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private object? _owner;
    private Func<object, T>? _ownerGetter;
    private Action<object, T>? _ownerSetter;
    private Func<T, T, float, T> _lerp = null!;
    private T _from;
    private T _to;
    private bool _hasFrom;

    public void Set(Func<T> getter, Action<T> setter, T to, double duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        Set(to, duration, lerp);
    }

    public void Set(object owner, Func<object, T> getter, Action<object, T> setter, T to, double duration, Func<T, T, float, T> lerp)
    {
        _owner = owner;
        _ownerGetter = getter;
        _ownerSetter = setter;
        Set(to, duration, lerp);
    }

    public override void Reset()
    {
        base.Reset();
        _getter = null;
        _setter = null;
        _owner = null;
        _ownerGetter = null;
        _ownerSetter = null;
        _lerp = null!;
        _from = default;
        _to = default;
        _hasFrom = false;
    }

    protected override void Render(double inner, bool fire)
    {
        if (!_hasFrom)
        {
            _from = _getter is not null ? _getter() : _ownerGetter!(_owner!);
            _hasFrom = true;
        }

        var share = Duration <= 0 ? (inner < 0 ? 0d : 1d) : EaseCurves.Evaluate(Ease, inner / Duration);
        var value = _lerp(_from, _to, (float)share);
        if (_setter is not null)
        {
            _setter(value);
        }
        else
        {
            _ownerSetter!(_owner!, value);
        }
    }

    private void Set(T to, double duration, Func<T, T, float, T> lerp)
    {
        _to = to;
        _lerp = lerp;
        Duration = duration;
    }
}
