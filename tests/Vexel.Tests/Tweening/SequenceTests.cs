using Vexel.Tweening;
using Vexel.UI;

namespace Vexel.Tests.Tweening;

[Collection(nameof(EngineStatics))]
public sealed class SequenceTests : IDisposable
{
    private const float Quarter = 0.25f;

    private readonly EngineScope _t = new();
    private readonly List<string> _journal = [];
    private float _x;
    private float _y;

    public void Dispose() => _t.Dispose();

    private static Tween Linear(Func<float> getter, Action<float> setter, float end, float duration = 1f) =>
        Tweens.To(getter, setter, end, duration).SetEase(Ease.Linear);

    private Tween X(float end) => Linear(() => _x, v => _x = v, end);

    private Tween Y(float end) => Linear(() => _y, v => _y = v, end);

    private void StepSeconds(float seconds) => _t.Step((int)(seconds / Quarter), Quarter);

    private Action Note(string what) => () => _journal.Add(FormattableString.Invariant($"{what}@{Clock.Time}"));

    [Fact]
    public void Append_join_intervals_and_callbacks_share_one_timeline_and_each_tween_starts_from_where_its_value_stands_when_reached()
    {
        var z = 5f;
        Tweens.Sequence()
            .Append(X(1f))
            .Join(Linear(() => _y, v => _y = v, 1f, duration: 2f))
            .AppendInterval(0.5f)
            .AppendCallback(Note("callback"))
            .Append(Linear(() => z, v => z = v, 1f).OnComplete(Note("z")))
            .InsertCallback(0.75f, Note("inserted"))
            .OnComplete(Note("sequence"));

        StepSeconds(0.5f);
        Assert.Equal((0.5f, 0.25f, 5f), (_x, _y, z));

        z = 7f;
        StepSeconds(2.5f);
        Assert.Equal((1f, 1f, 4f), (_x, _y, z));

        StepSeconds(1f);
        Assert.Equal(1f, z);
        Assert.Equal(["inserted@0.75", "callback@2.5", "z@3.5", "sequence@3.5"], _journal);
    }

    [Fact]
    public void Insert_places_a_tween_at_its_time_and_a_join_after_it_starts_there_too()
    {
        var z = 0f;
        Tweens.Sequence()
            .Append(X(1f))
            .Insert(0.5f, Y(1f))
            .Join(Linear(() => z, v => z = v, 1f))
            .OnComplete(Note("done"));

        StepSeconds(0.75f);
        Assert.Equal((0.75f, 0.25f, 0.25f), (_x, _y, z));
        StepSeconds(0.75f);
        Assert.Equal((1f, 1f, 1f), (_x, _y, z));
        Assert.Equal(["done@1.5"], _journal);
    }

    [Fact]
    public void A_sequence_ease_bends_its_whole_timeline()
    {
        Tweens.Sequence().Append(X(1f)).Append(Y(1f)).SetEase(Ease.InQuad);

        // Halfway through two seconds the quadratic curve stands at a quarter: 0.5 s into the first tween.
        StepSeconds(1f);
        Assert.Equal((0.5f, 0f), (_x, _y));
        StepSeconds(0.5f);
        Assert.Equal((1f, 0.125f), (_x, _y));
    }

    [Fact]
    public void A_real_time_sequence_and_the_tweens_in_it_play_while_the_game_is_paused()
    {
        Tweens.Sequence().Append(X(1f)).SetUpdate(realTime: true);
        Tweens.Sequence().Append(Y(1f)).SetUpdate(realTime: false);
        Clock.TimeScale = 0f;

        StepSeconds(0.5f);

        Assert.Equal((0.5f, 0f), (_x, _y));
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_sequence_that_reuses_its_storage()
    {
        var runner = _t.Engine.GetSystem<TweenRunner>()!;
        var old = Tweens.Sequence().Append(Linear(() => _x, v => _x = v, 1f, duration: 0.25f));
        _t.Step(2, Quarter);
        Assert.False(old.IsActive);
        Assert.Equal(2, runner.PooledCount);

        var reused = Tweens.Sequence().Append(Y(1f)).SetId("new").OnComplete(Note("reused"));
        Assert.Equal(0, runner.PooledCount);
        var target = new SceneObject("target");
        var stray = Linear(() => _x, v => _x = v, 0f, duration: 0.25f);
        old.Append(stray).Join(stray).Insert(0f, stray).AppendInterval(5f)
            .AppendCallback(Note("stale")).InsertCallback(0f, Note("stale"))
            .SetEase(Ease.InQuad).SetId("old").SetLoops(3).SetUpdate(realTime: true).SetTarget(target).OnComplete(Note("stale"));
        old.Kill(complete: true);
        target.Destroy();

        Assert.True(reused.IsActive && Tweens.IsTweening("new") && !Tweens.IsTweening("old"));
        Assert.NotEqual(old, reused);
        StepSeconds(0.5f);
        Assert.Equal(0.5f, _y);
        StepSeconds(0.5f);
        Assert.Equal(["reused@1.5"], _journal);
        Assert.False(reused.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_with_the_latest_tween_on_the_timeline_winning()
    {
        var sequence = Tweens.Sequence()
            .Append(X(1f))
            .Append(X(3f))
            .InsertCallback(1f, Note("middle"))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(Note("done"));

        var seen = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            _t.Step(1, Quarter);
            seen.Add(_x);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 2.5f, 3f, 2.5f, 2f, 1.5f, 1f, 0.75f, 0.5f, 0.25f, 0f], seen);
        Assert.Equal(["middle@1", "middle@3", "done@4"], _journal);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_and_passes_its_start_callback_every_round()
    {
        Tweens.Sequence()
            .Append(X(1f))
            .Append(Y(1f))
            .InsertCallback(0f, Note("start"))
            .InsertCallback(1.5f, Note("middle"))
            .SetLoops(2);

        StepSeconds(2.5f);
        Assert.Equal((0.5f, 0f), (_x, _y));

        StepSeconds(1.5f);
        Assert.Equal((1f, 1f), (_x, _y));
        Assert.Equal(["start@0.25", "middle@1.5", "start@2", "middle@3.5"], _journal);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_its_rounds_in_its_place()
    {
        var inner = Tweens.Sequence().Append(Y(1f)).AppendCallback(Note("inner")).SetLoops(2);
        Tweens.Sequence().Append(X(1f)).Append(inner).OnComplete(Note("outer"));

        StepSeconds(1.5f);
        Assert.Equal((1f, 0.5f), (_x, _y));
        StepSeconds(1f);
        Assert.Equal(0.5f, _y);
        StepSeconds(0.5f);
        Assert.Equal(["inner@2", "inner@3", "outer@3"], _journal);
    }

    [Fact]
    public void An_empty_sequence_completes_in_the_frame_it_is_made()
    {
        var host = new SceneObject("host").AddComponent<TweenHost>();
        long completedIn = 0;
        host.OnNextFrame = () => Tweens.Sequence().SetId("fx").OnComplete(() => completedIn = Clock.FrameCount);

        _t.Step(1, Quarter);
        Assert.Equal(1, completedIn);
        Assert.False(Tweens.IsTweening("fx"));
    }

    [Fact]
    public void Restarting_a_fade_under_the_same_identifier_kills_the_running_one_without_its_callbacks()
    {
        var obj = SceneObject.CreateUI("screen");
        var group = obj.AddComponent<CanvasGroup>();
        Sequence Fade(float from, float to, string name)
        {
            Tweens.Kill("fx");
            group.Alpha = from;
            return Tweens.Sequence().SetId("fx").Join(group.TweenAlpha(to, 1f).SetEase(Ease.Linear)).OnComplete(Note(name));
        }

        var show = Fade(0f, 1f, "shown");
        StepSeconds(0.5f);
        Assert.Equal(0.5f, group.Alpha);

        Fade(1f, 0f, "hidden");
        Assert.False(show.IsActive);
        StepSeconds(0.25f);
        Assert.Equal(0.75f, group.Alpha);
        StepSeconds(1f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(["hidden@1.5"], _journal);
    }

    [Fact]
    public void Killing_a_sequence_with_completing_plays_through_every_callback_left_in_order()
    {
        Tweens.Sequence()
            .SetId("s")
            .InsertCallback(0f, Note("start"))
            .Append(X(1f).OnComplete(Note("x")))
            .AppendCallback(Note("callback"))
            .Append(Y(1f))
            .OnComplete(Note("sequence"));
        StepSeconds(0.5f);

        Assert.Equal(1, Tweens.Kill("s", complete: true));
        Assert.Equal((1f, 1f), (_x, _y));
        Assert.Equal(["start@0.25", "x@0.5", "callback@0.5", "sequence@0.5"], _journal);
    }

    [Fact]
    public void A_callback_that_kills_its_own_sequence_with_completing_lets_the_rest_run_once()
    {
        Tweens.Sequence()
            .SetId("self")
            .Append(X(1f))
            .AppendCallback(() => Tweens.Kill("self", complete: true))
            .Append(Y(1f))
            .AppendCallback(Note("last"))
            .OnComplete(Note("done"));

        StepSeconds(1.5f);
        Assert.Equal((1f, 1f), (_x, _y));
        Assert.Equal(["last@1", "done@1"], _journal);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Callbacks_may_kill_clear_and_start_tweens_during_the_walk()
    {
        var replacement = default(Tween);
        X(1f).SetId("b");
        Linear(() => 0f, _ => { }, 1f, duration: 0.5f).OnComplete(() =>
        {
            Tweens.Kill("b");
            replacement = Y(1f).SetId("b");
        });
        StepSeconds(0.5f);
        Assert.Equal((0.5f, 0f), (_x, _y));

        StepSeconds(0.5f);
        Assert.Equal((0.5f, 0.5f), (_x, _y));
        Assert.True(replacement.IsActive);

        var later = 0f;
        Linear(() => 0f, _ => { }, 1f, duration: 0.25f).OnComplete(Tweens.Clear);
        Linear(() => later, v => later = v, 1f);
        StepSeconds(0.25f);
        Assert.Equal(0f, later);
        Assert.Equal(0, Tweens.Count);
        Assert.False(replacement.IsActive);
    }

    [Fact]
    public void Sequences_refuse_changes_once_they_play_and_tweens_that_cannot_be_placed()
    {
        var playing = X(1f);
        var sequence = Tweens.Sequence().Append(Y(1f));
        var nested = Y(2f);
        var other = Tweens.Sequence().Append(nested);
        _t.Step(1, Quarter);

        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(playing));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(X(1f).SetLoops(-1)));
        var fresh = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => fresh.Append(fresh));
        Assert.Throws<InvalidOperationException>(() => nested.Kill());
        Assert.Throws<InvalidOperationException>(() => nested.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => playing.SetLoops(2));
        Assert.True(other.IsActive);
    }
}
