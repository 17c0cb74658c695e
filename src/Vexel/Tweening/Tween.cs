namespace Vexel.Tweening;

/// <summary>
/// A handle to a playing tween (a value tween, or a <see cref="Sequence"/> seen as one), made by
/// <see cref="Tweens"/>. Settings are chained right after making it: <c>group.TweenAlpha(0f, 0.3f).SetEase(Ease.InQuad).OnComplete(hide)</c>.
/// A value tween eases <see cref="Ease.OutQuad"/> unless set, plays once in scaled time, and reads its start
/// value when it starts (see <see cref="TweenRunner"/>), so settings chained at once apply from the start. Once the tween ends (completed or killed) the handle
/// is stale: <see cref="IsActive"/> is false and every call on it does nothing, even after the runner
/// reuses the tween's storage for another tween. The default handle is stale.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
        : this(core, core.Version)
    {
    }

    internal Tween(TweenCore? core, int version)
    {
        _core = core;
        _version = version;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => _core is not null && _core.Version == _version;

    /// <summary>The tween, or null once the handle is stale.</summary>
    internal TweenCore? Core => IsActive ? _core : null;

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    public Tween SetEase(Ease ease)
    {
        Core?.Ease = CheckEase(ease);
        return this;
    }

    /// <summary>The identifier that <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/> find it by; null for none.</summary>
    public Tween SetId(string? id)
    {
        Core?.Id = id;
        return this;
    }

    /// <param name="loops">Rounds to play, at least 1; -1 loops until killed. Set it before the tween starts or goes into a sequence.</param>
    /// <param name="loopType">How each round after the first starts: from the start again, or back the way it came.</param>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        CheckLoops(loops);
        if (Core is { } core)
        {
            if (core.Parent is not null || core.HasStarted)
            {
                throw new InvalidOperationException("A tween's loops are set before it starts and before it goes into a sequence.");
            }

            core.Loops = loops;
            core.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Runs once the last loop has played, after the end values are set; replaces an earlier one. Never runs for a killed tween, unless killed with completing.</summary>
    public Tween OnComplete(Action? callback)
    {
        Core?.Completed = callback;
        return this;
    }

    /// <summary>Plays in real time, whatever the time scale, when <paramref name="realTime"/> is set; in scaled time otherwise. A tween inside a sequence follows the sequence.</summary>
    public Tween SetUpdate(bool realTime)
    {
        Core?.RealTime = realTime;
        return this;
    }

    /// <summary>Ends the tween quietly, without callbacks, once <paramref name="target"/> is destroyed.</summary>
    public Tween SetTarget(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Core?.Target = target;
        return this;
    }

    /// <summary>Ends the tween quietly, without callbacks, once <paramref name="target"/> is destroyed.</summary>
    public Tween SetTarget(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Core?.Target = target;
        return this;
    }

    /// <summary>
    /// Ends the tween; with <paramref name="complete"/>, first jumps to its end values and runs its completion
    /// callbacks. A tween inside a sequence cannot be killed alone: kill the sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Core is { } core)
        {
            core.Runner.Kill(core, complete);
        }
    }

    public bool Equals(Tween other) => _core == other._core && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    internal static Ease CheckEase(Ease ease) =>
        Enum.IsDefined(ease) ? ease : throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");

    internal static void CheckLoops(int loops)
    {
        if (loops < -1 || loops == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are at least 1, or -1 for endless.");
        }
    }
}
