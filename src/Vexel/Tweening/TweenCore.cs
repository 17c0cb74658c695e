namespace Vexel.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. Its time runs on a local
/// timeline from 0 to <see cref="Span"/> (all loops); a negative time means it has not started. Moving along
/// the timeline renders the values and passes the callbacks in between, loop by loop. When the tween ends,
/// <see cref="Version"/> goes up, so handles made before cannot touch the tween the object is reused for.
/// Each seek notes the round it lands in, so that the runner's step within that round, the common case, only
/// renders.
/// </summary>
internal abstract class TweenCore
{
    /// <summary>The time of a tween that has not started, and the playhead of a sequence before its first entry.</summary>
    public const double BeforeStart = -1d;

    private double _time = BeforeStart;

    // The round the time is in: from _roundStart up to, not including, _roundEnd, played forward or back.
    // _roundEnd is -infinity when no round is noted, which sends the next step down the full seek.
    private double _roundStart;
    private double _roundEnd = double.NegativeInfinity;
    private bool _roundForward;
    private Component? _targetComponent;
    private SceneObject? _targetObject;

    public TweenRunner Runner { get; private set; } = null!;

    public int Version { get; private set; }

    public bool IsEnded { get; private set; }

    /// <summary>In the runner's pool: neither played nor contained until it is handed out again.</summary>
    public bool IsPooled { get; set; }

    public string? Id { get; set; }

    public Ease Ease { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public double Duration { get; protected set; }

    /// <summary>Rounds to play; -1 is endless.</summary>
    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; }

    public bool RealTime { get; set; }

    /// <summary>A <see cref="Component"/> or <see cref="SceneObject"/> whose destruction ends the tween quietly.</summary>
    public object? Target
    {
        get => (object?)_targetComponent ?? _targetObject;
        set
        {
            _targetComponent = value as Component;
            _targetObject = value as SceneObject;
        }
    }

    public Action? Completed { get; set; }

    /// <summary>The sequence that plays this tween; null for a tween the runner plays itself.</summary>
    public SequenceCore? Parent { get; set; }

    /// <summary>The frame it was made in: its time starts running in the next one.</summary>
    public long CreatedFrame { get; private set; }

    public bool HasStarted => _time >= 0;

    /// <summary>The length of all loops; a tween of no duration plays once, whatever its loops.</summary>
    public double Span => Duration <= 0 ? 0 : Loops < 0 ? double.PositiveInfinity : Duration * Loops;

    /// <summary>Readies a pooled or new object for a new tween of <paramref name="runner"/>.</summary>
    public void Begin(TweenRunner runner, Ease ease)
    {
        Runner = runner;
        Ease = ease;
        IsEnded = false;
        IsPooled = false;
        CreatedFrame = runner.Engine.Clock.FrameCount;
    }

    /// <summary>Moves a tween the runner plays by <paramref name="delta"/> seconds; true once it has played to its end.</summary>
    public bool Advance(double delta)
    {
        // Within the round it is in, a step crosses no loop boundary and cannot complete: it only renders.
        var to = _time + delta;
        if (to < _roundEnd)
        {
            if (to != _time)
            {
                _time = to;
                var position = to - _roundStart;
                Render(_roundForward ? position : Duration - position, fire: true);
            }

            return false;
        }

        SeekTo(Math.Max(_time, 0) + delta, fire: true);

        // Endless loops fold their time back by whole rounds so it keeps its precision.
        if (Loops < 0 && Duration > 0 && !IsEnded)
        {
            var round = LoopType == LoopType.Yoyo ? 2 * Duration : Duration;
            if (_time >= round)
            {
                _time -= Math.Floor(_time / round) * round;
                _roundEnd = double.NegativeInfinity;
            }
        }

        return _time >= Span;
    }

    /// <summary>Goes to the end of the last loop, passing every callback on the way. An endless tween ends with the round it plays, at its end values.</summary>
    public void CompleteNow()
    {
        if (Loops < 0 && Duration > 0)
        {
            var loop = LoopOf(Math.Max(_time, 0));
            Loops = (int)Math.Min(loop + (IsForwardLoop(loop) ? 1 : 2), int.MaxValue);
        }

        SeekTo(Span, fire: true);
    }

    /// <summary>
    /// Moves to <paramref name="to"/> on the local timeline (clamped to 0..<see cref="Span"/>, negative for
    /// "before the start"), rendering on the way. Callbacks and completion run only when <paramref name="fire"/>
    /// is set; a rewind or fast-forward between loops passes them silently. Stops as soon as the tween ends.
    /// </summary>
    public void SeekTo(double to, bool fire)
    {
        var span = Span;
        to = to < 0 ? BeforeStart : Math.Min(to, span);
        var from = _time;
        if (to == from)
        {
            return;
        }

        _time = to;
        _roundEnd = double.NegativeInfinity;
        if (Duration <= 0)
        {
            Render(to < 0 ? BeforeStart : 0, fire);
        }
        else
        {
            var forward = to > from;
            var fromLoop = LoopOf(from);
            var toLoop = LoopOf(to);
            if (fromLoop != toLoop)
            {
                // Finish the round it leaves, then take up the round it lands in at its near edge.
                Render(Inner(fromLoop, forward ? Duration : 0), fire);
                if (IsEnded)
                {
                    return;
                }

                Jump(Inner(toLoop, forward ? (LoopType == LoopType.Restart ? BeforeStart : 0) : Duration));
            }

            var roundStart = toLoop * Duration;
            Render(Inner(toLoop, to < 0 ? BeforeStart : to - roundStart), fire);

            // A callback on the way may have moved the tween already; the round is noted only where it stands.
            if (to >= 0 && _time == to && !IsEnded)
            {
                _roundStart = roundStart;
                _roundEnd = roundStart + Duration;
                _roundForward = IsForwardLoop(toLoop);
            }
        }

        if (fire && !IsEnded && to >= span && from < span && Completed is { } completed)
        {
            Runner.Invoke(completed, this);
        }
    }

    /// <summary>Ends the tween (and what it contains) without further rendering or callbacks; its handles go stale.</summary>
    public virtual void End()
    {
        if (IsEnded)
        {
            return;
        }

        IsEnded = true;
        Version++;
        Runner.NoteLeftList();
    }

    /// <summary>False once a target of this tween, or of one it contains, is destroyed.</summary>
    public bool TargetsAlive() =>
        _targetComponent is not { IsDestroyed: true }
        && _targetObject is not { IsDestroyed: true }
        && (this is not SequenceCore sequence || sequence.EntryTargetsAlive());

    /// <summary>Drops every reference before the object goes back to the pool.</summary>
    public virtual void Reset()
    {
        _time = BeforeStart;
        _roundEnd = double.NegativeInfinity;
        Id = null;
        Duration = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        RealTime = false;
        Target = null;
        Completed = null;
        Parent = null;
    }

    /// <summary>Shows the tween at <paramref name="inner"/> seconds into one forward round (negative: before the start).</summary>
    protected abstract void Render(double inner, bool fire);

    /// <summary>Puts the tween at <paramref name="inner"/> without passing anything on the way.</summary>
    protected virtual void Jump(double inner)
    {
    }

    private bool IsForwardLoop(long loop) => LoopType == LoopType.Restart || loop % 2 == 0;

    /// <summary>The position within a forward round that <paramref name="position"/> into round <paramref name="loop"/> shows.</summary>
    private double Inner(long loop, double position) =>
        position < 0 || IsForwardLoop(loop) ? position : Duration - position;

    /// <summary>The round that <paramref name="time"/> is in: round k holds k × <see cref="Duration"/> up to, not including, (k + 1) × <see cref="Duration"/>.</summary>
    private long LoopOf(double time)
    {
        if (time < 0)
        {
            return 0;
        }

        // The division can round across a boundary; the products decide, as the runner's step within a round does.
        var loop = (long)Math.Floor(time / Duration);
        if (time < loop * Duration)
        {
            loop--;
        }
        else if (time >= (loop + 1) * Duration)
        {
            loop++;
        }

        return Loops > 0 ? Math.Min(loop, Loops - 1) : loop;
    }
}
