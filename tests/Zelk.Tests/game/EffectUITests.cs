using Vexel;
using Vexel.Tweening;
using Vexel.UI;

namespace Zelk.Tests.game;

[Collection(nameof(FrameworkStatics))]
public sealed class EffectUITests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static EffectUI AddEffect(SceneObject obj, EffectUI.ActionType action, float time = 0.3f, EffectUI.EffectType effect = EffectUI.EffectType.GROUP_CANVAS_FADE)
    {
        var effectUI = obj.AddComponent<EffectUI>();
        effectUI.action = action;
        effectUI.effect = effect;
        effectUI.time = time;
        effectUI.ease = Ease.Linear;
        return effectUI;
    }

    private static (SceneObject Obj, CanvasGroup Group) Faded(string name = "Screen")
    {
        var obj = SceneObject.CreateUI(name);
        return (obj, obj.AddComponent<CanvasGroup>());
    }

    [Fact]
    public void An_object_without_effects_switches_at_once()
    {
        var obj = new SceneObject("Plain");

        EffectUI.DoShowHide(obj, false);
        Assert.False(obj.ActiveSelf);
        EffectUI.DoShowHide(obj, true);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void With_only_a_hide_effect_showing_is_at_once_and_hiding_fades_out_then_deactivates()
    {
        var (obj, group) = Faded();
        AddEffect(obj, EffectUI.ActionType.HIDE);
        obj.SetActive(false);

        EffectUI.DoShowHide(obj, true);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(1f, group.Alpha);

        EffectUI.DoShowHide(obj, false);
        _scope.Step(9);
        Assert.True(obj.ActiveSelf);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        _scope.Step(10);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Hiding_an_inactive_object_activates_it_and_fades_it_from_full_opacity()
    {
        var (obj, group) = Faded();
        AddEffect(obj, EffectUI.ActionType.HIDE);
        group.Alpha = 0f;
        obj.SetActive(false);

        EffectUI.DoShowHide(obj, false);

        Assert.True(obj.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
        _scope.Step(3);
        Assert.True(obj.ActiveSelf);
        Assert.InRange(group.Alpha, 0.7f, 0.95f);
        _scope.Step(17);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Of_two_show_effects_the_last_one_plays()
    {
        var (obj, group) = Faded();
        AddEffect(obj, EffectUI.ActionType.SHOW, time: 2f);
        AddEffect(obj, EffectUI.ActionType.HIDE, time: 1f);
        AddEffect(obj, EffectUI.ActionType.SHOW, time: 0.5f);
        obj.SetActive(false);

        EffectUI.DoShowHide(obj, true);
        _scope.Step(15);

        Assert.True(obj.ActiveSelf);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Assert.Equal(1, Tweens.Count);
    }

    [Fact]
    public void Showing_again_starts_over()
    {
        var (obj, group) = Faded();
        AddEffect(obj, EffectUI.ActionType.SHOW);
        AddEffect(obj, EffectUI.ActionType.HIDE);

        EffectUI.DoShowHide(obj, true);
        _scope.Step(9);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        EffectUI.DoShowHide(obj, true);

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, Tweens.Count);
        Assert.True(Tweens.IsTweening("EffectUI_SHOW" + obj.InstanceId));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 9)]
    [InlineData(false, 1)]
    [InlineData(false, 9)]
    public void A_transition_ends_the_objects_other_running_transition(bool showLast, int framesBetween)
    {
        var (obj, group) = Faded();
        // A slower first transition would otherwise still run when the second one is over.
        AddEffect(obj, showLast ? EffectUI.ActionType.HIDE : EffectUI.ActionType.SHOW, time: 0.6f);
        AddEffect(obj, showLast ? EffectUI.ActionType.SHOW : EffectUI.ActionType.HIDE);

        EffectUI.DoShowHide(obj, !showLast);
        _scope.Step(framesBetween);
        EffectUI.DoShowHide(obj, showLast);
        Assert.Equal(1, Tweens.Count);
        _scope.Step(60);

        Assert.Equal(showLast, obj.ActiveSelf);
        Assert.Equal(showLast ? 1f : 0f, group.Alpha);
    }

    [Fact]
    public void A_fade_without_a_canvas_group_is_skipped_and_the_hide_still_completes()
    {
        var obj = SceneObject.CreateUI("NoGroup");
        AddEffect(obj, EffectUI.ActionType.HIDE);
        var instant = new SceneObject("Instant");
        AddEffect(instant, EffectUI.ActionType.HIDE, effect: EffectUI.EffectType.INSTANTLY);

        EffectUI.DoShowHide(obj, false);
        EffectUI.DoShowHide(instant, false);
        Assert.False(instant.ActiveSelf);
        _scope.Step(2);

        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Test_effect_plays_the_components_own_transition()
    {
        var (obj, group) = Faded();
        var hide = AddEffect(obj, EffectUI.ActionType.HIDE);
        var show = AddEffect(obj, EffectUI.ActionType.SHOW);

        hide.TestEffect();
        _scope.Step(20);
        Assert.False(obj.ActiveSelf);
        show.TestEffect();
        Assert.True(obj.ActiveSelf);
        _scope.Step(20);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_destroyed_object_ends_its_fade_quietly()
    {
        var (obj, _) = Faded();
        AddEffect(obj, EffectUI.ActionType.HIDE);
        EffectUI.DoShowHide(obj, false);

        obj.Destroy();
        _scope.Step(30);

        Assert.Equal(0, Tweens.Count);
        Assert.DoesNotContain(_scope.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
