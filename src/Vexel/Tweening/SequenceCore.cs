namespace Vexel.Tweening;

/// <summary>
/// A timeline of tweens and callbacks, each at a position in seconds. The playhead moves through the
/// entries: forward in the order they were added, backward in the reverse order, so where several entries
/// drive one value the one latest on the timeline wins either way. A callback runs each time the playhead
/// passes its position, in either direction.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private readonly List<Entry> _entries = [];
    private double _playhead = BeforeStart;
    private double _lastInsertAt;

    /// <summary>Where <see cref="Sequence.Join"/> places a tween: the position of the last tween added.</summary>
    public double LastInsertAt => _lastInsertAt;

    public void Insert(double at, TweenCore child)
    {
        EnsureOpen();
        if (child == this)
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(child));
        }

        if (child.Parent is not null)
        {
            throw new ArgumentException("The tween is already in a sequence.", nameof(child));
        }

        if (child.HasStarted)
        {
            throw new ArgumentException("The tween is already playing; add tweens to a sequence in the frame they are made.", nameof(child));
        }

        if (child.Loops < 0)
        {
            throw new ArgumentException("A tween with endless loops cannot be in a sequence.", nameof(child));
        }

        child.Parent = this;
        Runner.NoteLeftList();
        _entries.Add(new Entry(at, child, null));
        _lastInsertAt = at;
        Duration = Math.Max(Duration, at + child.Span);
    }

    public void InsertCallback(double at, Action callback)
    {
        EnsureOpen();
        _entries.Add(new Entry(at, null, callback));
        Duration = Math.Max(Duration, at);
    }

    public void AppendInterval(double seconds)
    {
        EnsureOpen();
        Duration += seconds;
    }

    public override void End()
    {
        if (IsEnded)
        {
            return;
        }

        base.End();
        foreach (var entry in _entries)
        {
            entry.Tween?.End();
        }
    }

    /// <summary>False once the target of a tween in the sequence is destroyed.</summary>
    public bool EntryTargetsAlive()
    {
        foreach (var entry in _entries)
        {
            if (entry.Tween is { } tween && !tween.TargetsAlive())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Gives the contained tweens back to the runner's pool; the sequence itself is given back by its caller.</summary>
    public void ReleaseChildren()
    {
        foreach (var entry in _entries)
        {
            if (entry.Tween is { } tween)
            {
                Runner.Release(tween);
            }
        }
    }

    public override void Reset()
    {
        base.Reset();
        _entries.Clear();
        _playhead = BeforeStart;
        _lastInsertAt = 0;
    }

    protected override void Render(double inner, bool fire) => MovePlayhead(Eased(inner), fire);

    protected override void Jump(double inner) => MovePlayhead(Eased(inner), fire: false);

    private double Eased(double inner) =>
        inner < 0 || Duration <= 0 ? inner : Duration * EaseCurves.Evaluate(Ease, inner / Duration);

    private void MovePlayhead(double to, bool fire)
    {
        var from = _playhead;
        if (to == from)
        {
            return;
        }

        _playhead = to;
        var forward = to > from;
        var count = _entries.Count;
        for (var n = 0; n < count; n++)
        {
            var entry = _entries[forward ? n : count - 1 - n];
            if (entry.Tween is { } tween)
            {
                // An entry the playhead has never reached keeps its values untouched.
                var local = to - entry.At;
                if (local >= 0 || tween.HasStarted)
                {
                    tween.SeekTo(local, fire);
                }
            }
            else if (fire && (forward ? from < entry.At && entry.At <= to : to <= entry.At && entry.At < from))
            {
                Runner.Invoke(entry.Callback!, this);
            }

            if (IsEnded)
            {
                return;
            }
        }
    }

    private void EnsureOpen()
    {
        if (HasStarted || Parent is not null)
        {
            throw new InvalidOperationException("A sequence cannot change once it plays or is inside another sequence.");
        }
    }

    private readonly record struct Entry(double At, TweenCore? Tween, Action? Callback);
}
