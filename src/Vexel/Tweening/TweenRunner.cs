namespace Vexel.Tweening;

/// <summary>
/// Plays the engine's tweens at the tweens stage (after frame tasks, before the late-frame calls), in the
/// order they were made. A tween's time runs from the frame after the one it is made in, in scaled time or,
/// when set, in real time; one made before the tweens stage shows its start values in its own frame. A tween
/// whose target is destroyed ends quietly; a setter that throws ends its tween; a callback that throws is
/// logged and its tween goes on. Ended tweens go back to a pool and are reused, so tweens that run cost no
/// allocation per frame. Reach it through <see cref="Tweens"/>.
/// </summary>
public sealed class TweenRunner : EngineSystem
{
    private readonly List<TweenCore> _playing = [];
    private readonly Dictionary<Type, Stack<TweenCore>> _pools = [];
    private int _walking;
    private bool _dropEnded;
    private bool _compactDue;

    public TweenRunner()
        : base(FrameStage.Tweens)
    {
    }

    /// <summary>Tweens and sequences playing (not counting the tweens inside sequences).</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var core in _playing)
            {
                if (IsPlayed(core))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Ended tweens kept for reuse.</summary>
    internal int PooledCount
    {
        get
        {
            var count = 0;
            foreach (var pool in _pools.Values)
            {
                count += pool.Count;
            }

            return count;
        }
    }

    /// <summary>True while a tween or sequence with this identifier plays.</summary>
    public bool IsTweening(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        foreach (var core in _playing)
        {
            if (IsPlayed(core) && core.Id == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Ends every tween and sequence with this identifier (not tweens inside sequences). With
    /// <paramref name="complete"/>, each first jumps to its end values and runs its completion callbacks.
    /// Tweens that those callbacks start live on. Returns how many ended.
    /// </summary>
    public int Kill(string id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(id, complete);
    }

    /// <summary>Ends every tween and sequence, as <see cref="Kill(string, bool)"/> does. Returns how many ended.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Ends every tween without completing it and lets go of the pooled ones.</summary>
    public void Clear()
    {
        KillWhere(null, complete: false);
        _dropEnded = true;
        if (_walking == 0)
        {
            Compact();
        }
    }

    /// <summary>A tween of the value that <typeparamref name="TAccess"/> reaches through <paramref name="owner"/> (and <paramref name="getter"/>, where it takes one); it ends when <paramref name="target"/> is destroyed.</summary>
    internal Tween To<T, TLerp, TAccess>(object owner, object? getter, T endValue, float duration, object? target)
        where T : struct
        where TLerp : struct, ILerp<T>
        where TAccess : struct, ITweenAccess<T>
    {
        var core = Rent<ValueTweenCore<T, TLerp, TAccess>>(Ease.OutQuad);
        core.Set(owner, getter, endValue, CheckDuration(duration));
        core.Target = target;
        return new Tween(core);
    }

    internal Sequence NewSequence() => new(Rent<SequenceCore>(Ease.Linear));

    /// <summary>Ends one tween the runner plays, completing it first when asked.</summary>
    internal void Kill(TweenCore core, bool complete)
    {
        if (core.Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence ends with its sequence; kill the sequence.");
        }

        Finish(core, complete);
    }

    /// <summary>A tween in the list has ended or gone into a sequence: the next compaction drops it.</summary>
    internal void NoteLeftList() => _compactDue = true;

    /// <summary>Runs a tween's callback; an exception is logged and the tween goes on.</summary>
    internal void Invoke(Action callback, TweenCore core)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, Describe(core) + " callback");
        }
    }

    /// <summary>Takes back an ended tween, with everything it contains.</summary>
    internal void Release(TweenCore core)
    {
        if (core.IsPooled)
        {
            return;
        }

        core.IsPooled = true;
        (core as SequenceCore)?.ReleaseChildren();
        core.Reset();
        if (!_pools.TryGetValue(core.GetType(), out var pool))
        {
            pool = new Stack<TweenCore>();
            _pools.Add(core.GetType(), pool);
        }

        pool.Push(core);
    }

    protected internal override void Run(FrameStage stage)
    {
        var clock = Engine.Clock;
        _walking++;
        try
        {
            // Tweens made by callbacks during the walk join the list behind it and wait for the next frame.
            var count = _playing.Count;
            var next = 0;
            while (next < count)
            {
                next = PlayFrom(next, count, clock.FrameCount, clock.DeltaTime, clock.UnscaledDeltaTime, out var fault);
                if (fault is null)
                {
                    break;
                }

                var core = _playing[next];
                Log.Exception(fault, Describe(core));
                core.End();
                next++;
            }
        }
        finally
        {
            _walking--;
        }

        if (_walking == 0)
        {
            Compact();
        }
    }

    protected internal override void OnEngineDisposed() => Clear();

    /// <summary>
    /// Plays the tweens from <paramref name="start"/> up to <paramref name="count"/>, or up to the first whose
    /// setter throws: answers its index and what it threw. The loop sits inside the handler, not around each
    /// tween, so that it keeps everything in registers.
    /// </summary>
    private int PlayFrom(int start, int count, long frame, float delta, float unscaledDelta, out Exception? fault)
    {
        var current = start;
        try
        {
            for (var i = start; i < count; i++)
            {
                current = i;
                var core = _playing[i];
                if (!IsPlayed(core))
                {
                    continue;
                }

                if (!core.TargetsAlive())
                {
                    core.End();
                    continue;
                }

                if (core.Advance(core.CreatedFrame == frame ? 0f : core.RealTime ? unscaledDelta : delta))
                {
                    core.End();
                }
            }

            fault = null;
            return count;
        }
        catch (Exception e)
        {
            fault = e;
            return current;
        }
    }

    private static bool IsPlayed(TweenCore core) => !core.IsEnded && core.Parent is null;

    private static float CheckDuration(float duration) =>
        float.IsFinite(duration) && duration >= 0f
            ? duration
            : throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration is a finite number of seconds, at least 0.");

    private static string Describe(TweenCore core) =>
        (core is SequenceCore ? "Sequence" : "Tween") + (core.Id is null ? string.Empty : " '" + core.Id + "'");

    private TCore Rent<TCore>(Ease ease)
        where TCore : TweenCore, new()
    {
        var core = _pools.TryGetValue(typeof(TCore), out var pool) && pool.TryPop(out var pooled) ? (TCore)pooled : new TCore();
        core.Begin(this, ease);
        _playing.Add(core);
        return core;
    }

    private int KillWhere(string? id, bool complete)
    {
        var ended = 0;
        _walking++;
        try
        {
            var count = _playing.Count;
            for (var i = 0; i < count; i++)
            {
                var core = _playing[i];
                if (IsPlayed(core) && (id is null || core.Id == id))
                {
                    Finish(core, complete);
                    ended++;
                }
            }
        }
        finally
        {
            _walking--;
        }

        return ended;
    }

    private void Finish(TweenCore core, bool complete)
    {
        if (complete && core.TargetsAlive())
        {
            try
            {
                core.CompleteNow();
            }
            catch (Exception e)
            {
                Log.Exception(e, Describe(core));
            }
        }

        core.End();
    }

    /// <summary>Drops ended tweens and tweens taken into sequences from the list and pools the ended ones; after a clear, empties the pools.</summary>
    private void Compact()
    {
        if (!_compactDue && !_dropEnded)
        {
            return;
        }

        _compactDue = false;
        var kept = 0;
        for (var i = 0; i < _playing.Count; i++)
        {
            var core = _playing[i];
            if (IsPlayed(core))
            {
                _playing[kept++] = core;
            }
            else if (core.Parent is null)
            {
                Release(core);
            }
        }

        _playing.RemoveRange(kept, _playing.Count - kept);
        if (_dropEnded)
        {
            _dropEnded = false;
            _pools.Clear();
        }
    }
}
