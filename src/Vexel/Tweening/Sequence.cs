namespace Vexel.Tweening;

/// <summary>
/// A handle to a playing sequence: a timeline of tweens, callbacks and intervals, made by
/// <see cref="Tweens.Sequence"/> and filled in the frame it is made (it cannot change once it plays). Each
/// tween starts when the timeline reaches it and reads its start value then. The sequence plays in scaled
/// time unless set, its tweens follow its clock, and its ease (linear unless set) bends the whole timeline.
/// An empty sequence completes as soon as it starts. The whole sequence ends quietly when its target or the
/// target of a tween in it is destroyed. A sequence converts to a <see cref="Tween"/>, so it can go inside
/// another sequence. Stale handles behave as for <see cref="Tween"/>.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceCore? _core;
    private readonly int _version;

    internal Sequence(SequenceCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>True until the sequence completes or is killed.</summary>
    public bool IsActive => _core is not null && _core.Version == _version;

    private SequenceCore? Core => IsActive ? _core : null;

    public static implicit operator Tween(Sequence sequence) => sequence.ToTween();

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    public Tween ToTween() => new(_core, _version);

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline. It must be new (not yet playing) and not in another sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (Core is { } core && tween.Core is { } child)
        {
            core.Insert(core.Duration, child);
        }

        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start with the tween added last (at 0 when there is none).</summary>
    public Sequence Join(Tween tween)
    {
        if (Core is { } core && tween.Core is { } child)
        {
            core.Insert(core.LastInsertAt, child);
        }

        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start at <paramref name="atSeconds"/> into the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        CheckPosition(atSeconds);
        if (Core is { } core && tween.Core is { } child)
        {
            core.Insert(atSeconds, child);
        }

        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckPosition(seconds);
        Core?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Core is { } core)
        {
            core.InsertCallback(core.Duration, callback);
        }

        return this;
    }

    /// <summary>Runs <paramref name="callback"/> each time the timeline passes <paramref name="atSeconds"/>, a loop's start included.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        CheckPosition(atSeconds);
        ArgumentNullException.ThrowIfNull(callback);
        Core?.InsertCallback(atSeconds, callback);
        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        ToTween().SetEase(ease);
        return this;
    }

    /// <inheritdoc cref="Tween.SetId"/>
    public Sequence SetId(string? id)
    {
        ToTween().SetId(id);
        return this;
    }

    /// <inheritdoc cref="Tween.SetLoops"/>
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        ToTween().SetLoops(loops, loopType);
        return this;
    }

    /// <summary>Runs once the timeline's last loop has played, after the completion callbacks of the tweens in it; replaces an earlier one.</summary>
    public Sequence OnComplete(Action? callback)
    {
        ToTween().OnComplete(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.SetUpdate"/>
    public Sequence SetUpdate(bool realTime)
    {
        ToTween().SetUpdate(realTime);
        return this;
    }

    /// <inheritdoc cref="Tween.SetTarget(Component)"/>
    public Sequence SetTarget(Component target)
    {
        ToTween().SetTarget(target);
        return this;
    }

    /// <inheritdoc cref="Tween.SetTarget(SceneObject)"/>
    public Sequence SetTarget(SceneObject target)
    {
        ToTween().SetTarget(target);
        return this;
    }

    /// <summary>Ends the sequence and every tween in it; with <paramref name="complete"/>, first plays through to the end, running every callback it passes.</summary>
    public void Kill(bool complete = false) => ToTween().Kill(complete);

    public bool Equals(Sequence other) => _core == other._core && _version == other._version;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    private static void CheckPosition(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A position on the timeline is a finite number of seconds, at least 0.");
        }
    }
}
