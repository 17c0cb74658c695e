using System.Numerics;
using Vexel;

namespace Zelk.Tests.util;

[Collection(nameof(FrameworkStatics))]
public sealed class PrefabHelperTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly SceneObject _template = new("coin");

    public void Dispose() => _scope.Dispose();

    private sealed class Spin : Component
    {
        public float Speed;
    }

    [Fact]
    public void A_missing_template_gives_one_info_line_and_nothing_else()
    {
        PrefabHelper.SetUpPrefab(null);
        PrefabHelper.SetUpPrefab(null, 3);

        Assert.Equal(["prefab is null", "prefab is null"], _scope.LogSink.Messages);
        Assert.All(_scope.LogSink.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        Assert.Equal([_template], _scope.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Set_up_registers_the_template_with_the_instances_made_in_advance()
    {
        PrefabHelper.SetUpPrefab(_template);
        Assert.True(TemplatePool.Current.IsRegistered(_template));
        Assert.Equal(0, TemplatePool.Current.IdleCount(_template));

        PrefabHelper.SetUpPrefab(_template, 2);
        Assert.Equal(2, TemplatePool.Current.IdleCount(_template));
    }

    [Fact]
    public void Clones_come_from_the_pool_and_destroy_gives_them_back_alive()
    {
        _template.AddComponent<Spin>().Speed = 3f;
        var parent = new SceneObject("bag");
        PrefabHelper.SetUpPrefab(_template, 1);
        var prewarmed = _scope.Engine.Scenes.ActiveScene.Roots[^1];

        var first = PrefabHelper.Clone(_template);
        var underParent = PrefabHelper.Clone(_template, parent.Node);
        var spin = PrefabHelper.Clone<Spin>(_template)!;

        Assert.Same(prewarmed, first);
        Assert.Same(parent.Node, underParent.Node.Parent);
        Assert.NotSame(_template, spin.Object);
        Assert.Equal(3f, spin.Speed);
        Assert.Null(PrefabHelper.Clone<Camera>(_template));

        PrefabHelper.Destroy(underParent);
        PrefabHelper.Destroy(null);

        Assert.False(underParent.ActiveSelf);
        Assert.False(underParent.IsDestroyed);
        Assert.Same(underParent, PrefabHelper.Clone(_template));
    }

    [Fact]
    public void Clone_transform_puts_the_instance_at_the_templates_world_position_and_rotation()
    {
        var holder = new SceneObject("holder");
        holder.Node.LocalPosition = new Vector3(10f, 0f, 0f);
        holder.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var template = new SceneObject("star", holder.Node);
        template.Node.LocalPosition = new Vector3(2f, 0f, 0f);
        template.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);

        var plain = PrefabHelper.Clone(template);
        var placed = PrefabHelper.CloneTransform(template);

        Assert.Equal(new Vector3(2f, 0f, 0f), plain.Node.Position);
        Assert.Equal(10f, placed.Node.Position.X, 4);
        Assert.Equal(2f, placed.Node.Position.Y, 4);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3f * MathF.PI / 4f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, placed.Node.Rotation)), 4);
    }

    [Fact]
    public void Clone_renderer_shows_the_templates_sprite_on_a_reused_instance()
    {
        var sprite = new Texture2D(4, 4) { Name = "coin" };
        _template.AddComponent<SpriteRenderer>().Sprite = sprite;
        var used = PrefabHelper.Clone(_template);
        used.GetComponent<SpriteRenderer>()!.Sprite = new Texture2D(1, 1) { Name = "gem" };
        PrefabHelper.Destroy(used);

        var again = PrefabHelper.CloneRenderer(_template);

        Assert.Same(used, again);
        Assert.Same(sprite, again.GetComponent<SpriteRenderer>()!.Sprite);
    }
}
