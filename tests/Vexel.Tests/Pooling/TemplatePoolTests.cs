/*
 * Drives TemplatePool through register, take, return and destroy, and checks which objects it
 * hands out and what state they are in. The constructor builds one inactive template that the
 * tests share through the field, and the engine scope supplies the scene, the steps and the
 * captured log. Instances are told apart by reference, so reuse shows as the same object coming
 * back. One test attaches the journal to see which callbacks a return and a second take cause.
 */
using System.Numerics;
using Vexel.Tests.Loop;

namespace Vexel.Tests.Pooling;

[Collection(nameof(EngineStatics))]
public sealed class TemplatePoolTests : IDisposable
{
    /// <summary>
    /// Must stay above the template: field initialisers run from top to bottom, and the scene
    /// object needs the engine that this scope makes.
    /// </summary>
    private readonly EngineScope _t = new();
    private readonly SceneObject _template = new("bullet");
    private readonly List<string> _journal = [];

    public TemplatePoolTests()
    {
        _template.Node.LocalPosition = new Vector3(1f, 2f, 0f);
        _template.AddComponent<Recorder>().Tag = "b";
        _template.SetActive(false);
    }

    /// <summary>
    /// Looked up on each use, because making another engine replaces the current pool.
    /// </summary>
    private static TemplatePool Pool => TemplatePool.Current;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Registering_makes_the_instances_in_advance_and_taking_hands_them_out_before_making_more()
    {
        Pool.Register(_template, 3);

        Assert.True(Pool.IsRegistered(_template));
        Assert.Equal(3, Pool.IdleCount(_template));
        var prewarmed = _t.Engine.Scenes.ActiveScene.Roots.Where(r => r != _template).ToList();
        Assert.Equal(3, prewarmed.Count);
        Assert.All(prewarmed, p => Assert.False(p.ActiveSelf));

        // Four takes against three idle instances: the first three must be the prewarmed ones, in
        // whatever order, and the fourth a new one.
        var taken = Enumerable.Range(0, 4).Select(_ => Pool.Take(_template)).ToList();

        Assert.Equal(prewarmed.ToHashSet(), taken.Take(3).ToHashSet());
        Assert.DoesNotContain(taken[3], prewarmed);
        Assert.All(taken, i => Assert.True(i.ActiveSelf));
        Assert.Equal(0, Pool.IdleCount(_template));

        Pool.Register(_template, 2);
        Assert.Equal(2, Pool.IdleCount(_template));
    }

    [Fact]
    public void A_returned_instance_is_deactivated_kept_and_reused_where_a_new_one_would_stand()
    {
        var parent = new SceneObject("gun");
        var first = Pool.Take(_template, parent.Node);
        _t.Step();
        var recorder = first.GetComponent<Recorder>()!;
        // Attached only now, so that the first enabling stays out of the journal and Return's
        // "b.disabled" is its first entry.
        recorder.Journal = _journal;
        first.Node.LocalPosition = new Vector3(9f, 9f, 9f);

        Assert.True(Pool.Return(first));

        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(["b.disabled"], _journal);
        Assert.Equal(1, Pool.IdleCount(_template));

        // Taken without a parent, so the old parent and the moved position must both give way to
        // the template's place at the root.
        var again = Pool.Take(_template);

        Assert.Same(first, again);
        Assert.Null(again.Node.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), again.Node.LocalPosition);
        Assert.Equal(["b.disabled", "b.enabled"], _journal);
        Assert.Same(parent.Node, Pool.Take(_template, parent.Node).Node.Parent);
    }

    [Fact]
    public void Giving_back_twice_or_an_object_from_elsewhere_is_refused_with_a_warning()
    {
        var instance = Pool.Take(_template);
        Pool.Return(instance);

        Assert.False(Pool.Return(instance));
        Assert.False(Pool.Return(new SceneObject("stranger")));
        Assert.Equal(1, Pool.IdleCount(_template));
        Assert.Equal(2, _t.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("was not taken from the template pool")));
        // Had the second return queued the instance again, these two takes would give the same
        // object.
        Assert.NotSame(Pool.Take(_template), Pool.Take(_template));
    }

    [Fact]
    public void Instances_destroyed_elsewhere_are_dropped()
    {
        Pool.Register(_template, 2);
        var out1 = Pool.Take(_template);
        // Two were prewarmed and one is out, so exactly one inactive root is left besides the
        // template.
        var idle = _t.Engine.Scenes.ActiveScene.Roots.Single(r => r != _template && r != out1 && !r.ActiveSelf);
        idle.Destroy();
        out1.Destroy();

        Assert.Equal(0, Pool.IdleCount(_template));
        Assert.False(Pool.Return(out1));
        var fresh = Pool.Take(_template);
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(idle, fresh);
    }

    [Fact]
    public void Each_engine_starts_with_an_empty_pool()
    {
        Pool.Register(_template, 1);
        // Held before the next engine is made, since the property would then answer the new pool.
        var pool = Pool;

        using var next = new Engine(new HeadlessPlatform());

        Assert.NotSame(pool, TemplatePool.Current);
        Assert.False(TemplatePool.Current.IsRegistered(_template));
    }
}
