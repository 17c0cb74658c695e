using System.Numerics;
using Vexel.Tweening;
using Vexel.UI;

namespace Vexel.Tests.Tweening;

[Collection(nameof(EngineStatics))]
public sealed class TweenTests : IDisposable
{
    /// <summary>A step that sums exactly, so times and values can be compared without rounding.</summary>
    private const float Quarter = 0.25f;

    private readonly EngineScope _t = new();
    private float _value;

    public void Dispose() => _t.Dispose();

    private TweenRunner Runner => _t.Engine.GetSystem<TweenRunner>()!;

    private Tween ValueTo(float end, float duration = 1f) =>
        Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    private void StepSeconds(float seconds) => _t.Step((int)(seconds / Quarter), Quarter);

    [Fact]
    public void A_tween_moves_from_where_the_value_stands_to_its_end_and_completes_once()
    {
        _value = 2f;
        var completions = 0;
        var tween = ValueTo(10f).OnComplete(() => completions++);

        StepSeconds(0.5f);
        Assert.Equal(6f, _value);
        Assert.True(tween.IsActive);

        StepSeconds(0.5f);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        _value = 3f;
        StepSeconds(1f);
        Assert.Equal(3f, _value);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Vectors_and_colours_tween_per_component_with_the_default_out_quad_curve()
    {
        var v2 = Vector2.Zero;
        var v3 = new Vector3(1f, 1f, 1f);
        var color = Color.Black;
        Tweens.To(() => v2, v => v2 = v, new Vector2(4f, -8f), 1f);
        Tweens.To(() => v3, v => v3 = v, new Vector3(5f, 9f, 1f), 1f);
        Tweens.To(() => color, c => color = c, new Color(1f, 0.5f, 0f, 0f), 1f);

        StepSeconds(0.5f);
        Assert.Equal(new Vector2(3f, -6f), v2);
        Assert.Equal(new Vector3(4f, 7f, 1f), v3);
        Assert.Equal(new Color(0.75f, 0.375f, 0f, 0.25f), color);
    }

    [Fact]
    public void A_colour_blends_each_channel_from_its_own_start_to_its_own_end()
    {
        var color = new Color(0.25f, 0.5f, 0.75f, 1f);
        var end = new Color(0.75f, 0.25f, 0.5f, 0.5f);
        Tweens.To(() => color, c => color = c, end, 1f).SetEase(Ease.Linear);

        _t.Step(1, Quarter);
        Assert.Equal(new Color(0.375f, 0.4375f, 0.6875f, 0.875f), color);
        StepSeconds(0.75f);
        Assert.Equal(end, color);
    }

    [Fact]
    public void Anchored_moves_go_to_their_end_and_the_x_form_leaves_the_vertical_position_to_others()
    {
        var both = SceneObject.CreateUI("both").Rect;
        both.AnchoredPosition = new Vector2(20f, 10f);
        both.TweenAnchoredPosition(new Vector2(100f, -50f), 1f).SetEase(Ease.Linear);
        var apart = SceneObject.CreateUI("apart").Rect;
        apart.AnchoredPosition = new Vector2(20f, 10f);
        // The vertical move runs first in each frame, so a horizontal one that wrote both axes would undo it.
        apart.TweenAnchoredPositionY(-30f, 1f).SetEase(Ease.Linear);
        apart.TweenAnchoredPositionX(100f, 1f).SetEase(Ease.Linear);

        StepSeconds(0.5f);
        Assert.Equal((new Vector2(60f, -20f), new Vector2(60f, -10f)), (both.AnchoredPosition, apart.AnchoredPosition));
        StepSeconds(0.5f);
        Assert.Equal((new Vector2(100f, -50f), new Vector2(100f, -30f)), (both.AnchoredPosition, apart.AnchoredPosition));
    }

    [Fact]
    public void A_tween_made_during_a_frame_shows_its_start_that_frame_and_runs_before_the_late_frame_calls()
    {
        var host = new SceneObject("host").AddComponent<TweenHost>();
        host.OnNextFrame = () => ValueTo(1f);
        host.Watch = () => _value;

        _t.Step(5, Quarter);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], host.Seen);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_real_time_tweens_do_not()
    {
        var real = 0f;
        ValueTo(1f);
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);

        Clock.TimeScale = 0f;
        StepSeconds(0.5f);
        Assert.Equal(0f, _value);
        Assert.Equal(0.5f, real);

        Clock.TimeScale = 2f;
        _t.Step(1, Quarter);
        Assert.Equal(0.5f, _value);
        Assert.Equal(0.75f, real);
    }

    [Theory]
    [InlineData(2, LoopType.Restart, 1.25f, 0.25f, true)]
    [InlineData(2, LoopType.Restart, 2f, 1f, false)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f, true)]
    [InlineData(2, LoopType.Yoyo, 2f, 0f, false)]
    [InlineData(3, LoopType.Yoyo, 3f, 1f, false)]
    [InlineData(-1, LoopType.Restart, 10.5f, 0.5f, true)]
    [InlineData(-1, LoopType.Yoyo, 10.25f, 0.25f, true)]
    [InlineData(-1, LoopType.Yoyo, 11.25f, 0.75f, true)]
    public void Loops_restart_or_go_back_and_forth_and_complete_after_the_last_round(int loops, LoopType type, float seconds, float expected, bool playing)
    {
        var completions = 0;
        var tween = ValueTo(1f).SetLoops(loops, type).OnComplete(() => completions++);

        StepSeconds(seconds);
        Assert.Equal(expected, _value);
        Assert.Equal(playing, tween.IsActive);
        Assert.Equal(playing ? 0 : 1, completions);
    }

    [Theory]
    [InlineData(-1, LoopType.Yoyo)]
    [InlineData(-1, LoopType.Restart)]
    [InlineData(7, LoopType.Yoyo)]
    [InlineData(7, LoopType.Restart)]
    public void Frame_by_frame_a_looping_tween_shows_its_place_in_the_round_it_is_in(int loops, LoopType type)
    {
        // 60 frames a second over rounds of 0.53 s: frames fall inside rounds and across their ends, never on them.
        const double duration = 0.53;
        const float frame = 1f / 60f;
        var completions = 0;
        var tween = ValueTo(1f, (float)duration).SetLoops(loops, type).OnComplete(() => completions++);

        var time = 0d;
        for (var n = 0; n < 300; n++)
        {
            _t.Step(1, frame);
            time += frame;
            var round = Math.Floor(time / duration);
            var share = (time - (round * duration)) / duration;
            var expected = loops > 0 && round >= loops ? 1d : type == LoopType.Yoyo && round % 2 == 1 ? 1 - share : share;
            Assert.True(Math.Abs(expected - _value) < 1e-4, $"frame {n}, {time:F4} s: {_value}, not {expected}");
            Assert.Equal(loops < 0 || round < loops, tween.IsActive);
        }

        Assert.Equal(loops < 0 ? 0 : 1, completions);
    }

    [Fact]
    public void One_frame_can_span_several_short_loops()
    {
        var completions = 0;
        ValueTo(1f, duration: 0.05f).SetLoops(3, LoopType.Yoyo).OnComplete(() => completions++);
        _t.Step(1, Quarter);
        Assert.Equal(1f, _value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Killing_by_identifier_ends_only_those_tweens_and_completing_jumps_to_the_end_with_callbacks()
    {
        float a = 0f, b = 0f;
        var journal = new List<string>();
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetId("x").OnComplete(() => journal.Add("a"));
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetId("x").OnComplete(() => journal.Add("b"));
        ValueTo(1f).SetId("y").OnComplete(() => journal.Add("value"));
        StepSeconds(0.5f);

        Assert.Equal(2, Tweens.Kill("x"));
        Assert.False(Tweens.IsTweening("x"));
        Assert.Equal(1, Tweens.Kill("y", complete: true));
        Assert.Equal(1f, _value);
        Assert.Equal(["value"], journal);

        StepSeconds(1f);
        Assert.Equal((0.5f, 0.5f), (a, b));
        Assert.Equal(["value"], journal);
        Assert.Equal(0, Tweens.Kill("x"));
    }

    [Fact]
    public void Completing_an_endless_yoyo_in_its_way_back_ends_at_the_end_values()
    {
        var completions = 0;
        ValueTo(1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        StepSeconds(1.25f);
        Assert.Equal(0.75f, _value);

        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal(1f, _value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Clear_ends_every_tween_without_callbacks_and_empties_the_pool()
    {
        var completions = 0;
        ValueTo(1f).OnComplete(() => completions++);
        Tweens.Sequence().Append(ValueTo(2f)).OnComplete(() => completions++);
        ValueTo(3f, duration: 0f);
        _t.Step(1, Quarter);
        Assert.True(Runner.PooledCount > 0);

        Tweens.Clear();
        Assert.Equal(0, Tweens.Count);
        Assert.Equal(0, Runner.PooledCount);
        StepSeconds(2f);
        Assert.Equal(0, completions);
    }

    [Theory]
    [InlineData("alpha shortcut", false)]
    [InlineData("anchored shortcut", false)]
    [InlineData("size shortcut", false)]
    [InlineData("target component", false)]
    [InlineData("target object", false)]
    [InlineData("tween in a sequence", false)]
    [InlineData("sequence target component", false)]
    [InlineData("sequence target object", false)]
    [InlineData("alpha shortcut", true)]
    [InlineData("target object", true)]
    [InlineData("tween in a sequence", true)]
    public void A_tween_whose_target_is_destroyed_ends_quietly(string kind, bool completeAfterwards)
    {
        var obj = SceneObject.CreateUI("faded");
        var group = obj.AddComponent<CanvasGroup>();
        var writes = 0;
        var completions = 0;
        Tween Setter() => Tweens.To(() => 0f, _ => writes++, 1f, 1f);
        Tween tween = kind switch
        {
            "alpha shortcut" => group.TweenAlpha(0f, 1f),
            "anchored shortcut" => obj.Rect.TweenAnchoredPositionY(-1500f, 1f),
            "size shortcut" => obj.Rect.TweenSizeDelta(new Vector2(500f, 20f), 1f),
            "target component" => Setter().SetTarget(group),
            "target object" => Setter().SetTarget(obj),
            "sequence target component" => Tweens.Sequence().Append(Setter()).SetTarget(group),
            "sequence target object" => Tweens.Sequence().Append(Setter()).SetTarget(obj),
            _ => Tweens.Sequence().Join(group.TweenAlpha(0f, 1f)).AppendCallback(() => completions++),
        };
        tween.OnComplete(() => completions++);
        StepSeconds(0.5f);
        var writesBefore = writes;

        if (kind.EndsWith("target component", StringComparison.Ordinal))
        {
            group.Destroy();
        }
        else
        {
            obj.Destroy();
        }

        if (completeAfterwards)
        {
            Tweens.KillAll(complete: true);
        }

        StepSeconds(1f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(writesBefore, writes);
        Assert.DoesNotContain(_t.LogSink.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_callback_or_setter_that_throws_is_logged_and_the_other_tweens_go_on()
    {
        var setterCalls = 0;
        var broken = Tweens.To(() => 0f, _ =>
        {
            setterCalls++;
            throw new InvalidOperationException("setter");
        }, 1f, 1f);
        Tweens.To(() => 0f, _ => { }, 1f, 0.5f).OnComplete(() => throw new InvalidOperationException("complete"));
        Tweens.Sequence().AppendCallback(() => throw new InvalidOperationException("callback")).Append(ValueTo(1f));

        StepSeconds(1f);
        Assert.Equal(1f, _value);
        Assert.False(broken.IsActive);
        Assert.Equal(1, setterCalls);
        var errors = _t.LogSink.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, m => m.Contains("setter", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("complete", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("callback", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_storage()
    {
        var old = ValueTo(1f, duration: 0.25f).SetId("old");
        _t.Step(2, Quarter);
        Assert.False(old.IsActive);
        Assert.Equal(1, Runner.PooledCount);

        _value = 0f;
        var completions = 0;
        var reused = ValueTo(1f).SetId("new").OnComplete(() => completions++);
        Assert.Equal(0, Runner.PooledCount);

        old.SetEase(Ease.InQuad).SetId("old").SetLoops(3).OnComplete(() => completions += 100);
        old.Kill(complete: true);
        Assert.True(reused.IsActive);
        Assert.True(Tweens.IsTweening("new"));
        Assert.NotEqual(old, reused);

        StepSeconds(0.5f);
        Assert.Equal(0.5f, _value);
        StepSeconds(0.5f);
        Assert.Equal(1, completions);
        Assert.False(reused.IsActive);
    }

    [Fact]
    public void An_ended_sequence_and_its_tweens_go_back_to_the_pool_once_each()
    {
        Tweens.Sequence().Append(ValueTo(1f, duration: 0.25f));
        _t.Step(1, Quarter);
        Assert.Equal(2, Runner.PooledCount);

        float a = 0f, b = 0f;
        var first = Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        var second = Tweens.To(() => b, v => b = v, 2f, 1f).SetEase(Ease.Linear);
        StepSeconds(0.5f);
        Assert.Equal((0.5f, 1f), (a, b));
        Assert.True(first.IsActive && second.IsActive);
    }

    [Fact]
    public void Each_engine_has_its_own_tweens()
    {
        var group = new SceneObject("group").AddComponent<CanvasGroup>();
        ValueTo(1f).SetId("first");

        var second = new Engine(new HeadlessPlatform());
        Assert.Equal(0, Tweens.Count);
        Assert.False(Tweens.IsTweening("first"));

        group.TweenAlpha(0f, 1f);
        Tweens.To(() => 0f, _ => { }, 1f, 1f);
        Assert.Equal(2, Runner.Count);
        Assert.Equal(1, Tweens.Count);

        second.Dispose();
        Assert.Equal(0, Tweens.Count);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence());
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f, duration: -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f, duration: float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, _ => { }, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f).SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f).SetEase((Ease)999));
    }
}
