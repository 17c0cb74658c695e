namespace Vexel.Tests.Scene;

[Collection(nameof(EngineStatics))]
public sealed class SceneTests : IDisposable
{
    private readonly EngineScope _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Marker : Component
    {
        public int Id { get; set; }
    }

    private interface ITagged;

    private sealed class Tagged : Component, ITagged;

    [Fact]
    public void Find_answers_live_components_only_in_hierarchy_order()
    {
        var a = new SceneObject("a").AddComponent<Marker>();
        a.Id = 1;
        var off = new SceneObject("off");
        off.AddComponent<Marker>().Id = 2;
        off.SetActive(false);
        var gone = new SceneObject("gone");
        gone.AddComponent<Marker>().Id = 3;
        gone.Destroy();
        var child = new SceneObject("child", a.Node).AddComponent<Marker>();
        child.Id = 4;

        Assert.Same(a, SceneObject.FindFirst<Marker>());
        Assert.Equal([1, 4], SceneObject.FindAll<Marker>().Select(m => m.Id));
    }

    [Fact]
    public void Child_search_can_include_inactive_objects_and_finds_by_interface()
    {
        var root = new SceneObject("root");
        var middle = new SceneObject("middle", root.Node);
        var deep = new SceneObject("deep", middle.Node);
        var tagged = deep.AddComponent<Tagged>();
        middle.SetActive(false);

        Assert.Null(root.GetComponentInChildren<ITagged>());
        Assert.Same(tagged, root.GetComponentInChildren<ITagged>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Tagged>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Tagged>());
    }

    [Fact]
    public void Loading_a_scene_destroys_what_does_not_survive_and_builds_the_new_one_next_frame()
    {
        var built = 0;
        _t.Engine.Scenes.Register(0, "Main", () =>
        {
            built++;
            new SceneObject("fresh").AddComponent<Marker>();
        });
        var doomed = new SceneObject("doomed");
        var keeper = new SceneObject("keeper");
        var keeperChild = new SceneObject("keeper child", keeper.Node);
        keeperChild.MarkSurviveSceneLoads();

        _t.Engine.Scenes.LoadScene(0);
        Assert.False(doomed.IsDestroyed);
        _t.Step();

        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeperChild.SurvivesSceneLoads);
        Assert.Equal(1, built);
        Assert.Equal("Main", _t.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, _t.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(SceneObject.FindFirst<Marker>());
        Assert.Contains(_t.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a root object"));
    }

    [Fact]
    public void Reparenting_moves_an_object_into_or_out_of_the_survivors()
    {
        _t.Engine.Scenes.Register(0, "Main", () => { });
        var keeper = new SceneObject("keeper");
        keeper.MarkSurviveSceneLoads();
        var local = new SceneObject("local");
        var joins = new SceneObject("joins", local.Node);
        var leaves = new SceneObject("leaves", keeper.Node);
        var detached = new SceneObject("detached", keeper.Node);
        joins.Node.SetParent(keeper.Node);
        leaves.Node.SetParent(local.Node);
        detached.Node.SetParent(null);

        _t.Engine.Scenes.LoadScene(0);
        _t.Step();
        Assert.False(joins.IsDestroyed);
        Assert.True(leaves.IsDestroyed);
        Assert.False(detached.IsDestroyed);
        Assert.Contains(detached, _t.Engine.Scenes.SurvivorScene.Roots);
    }

    [Fact]
    public void An_object_made_while_the_old_scene_is_torn_down_goes_with_it()
    {
        _t.Engine.Scenes.Register(0, "Main", () => { });
        new SceneObject("spawner").AddComponent<SpawnOnDestroy>();
        _t.Step();

        _t.Engine.Scenes.LoadScene(0);
        _t.Step(2);
        Assert.Equal(0, _t.Engine.LiveComponentCount);
    }

    private sealed class SpawnOnDestroy : Component
    {
        protected override void OnDestroyed() => new SceneObject("spawned").AddComponent<Marker>();
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_logged_and_changes_nothing()
    {
        var obj = new SceneObject("stays");
        _t.Engine.Scenes.LoadScene(7);
        _t.Step();
        Assert.False(obj.IsDestroyed);
        Assert.Contains("Scene with build index 7 is not registered", _t.LogSink.Messages);
    }

    [Fact]
    public void Instance_ids_are_unique_and_negative()
    {
        var ids = Enumerable.Range(0, 5).Select(i => new SceneObject("o" + i).InstanceId).ToList();
        Assert.All(ids, id => Assert.True(id < 0));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Reparenting_keeps_child_order_and_refuses_cycles()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Node);
        var c = new SceneObject("c", a.Node);
        Assert.Equal(["b", "c"], a.Node.Children.Select(n => n.Object.Name));

        b.Node.SetSiblingIndex(1);
        Assert.Equal(["c", "b"], a.Node.Children.Select(n => n.Object.Name));
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(c.Node));

        c.Node.SetParent(null);
        Assert.Contains(c, _t.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Camera_aspect_follows_the_screen_unless_set()
    {
        new SceneObject("off").AddComponent<Camera>().Enabled = false;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        Assert.Same(camera, Camera.Main);
        _t.Step();
        Assert.Same(camera, Camera.Main);
        Assert.Equal(540f / 960f, camera.Aspect, 5);
        camera.Aspect = 0.5f;
        Assert.Equal(0.5f, camera.Aspect);

        camera.Object.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Input_reports_the_pointer_with_a_bottom_left_origin_and_edges_of_keys_and_presses()
    {
        _t.Platform.PointerPosition = new System.Numerics.Vector2(10f, 100f);
        _t.Platform.PointerHeld = true;
        _t.Platform.KeysHeld.Add(Key.Space);
        _t.Platform.Type("hi");
        _t.Step();
        Assert.Equal(new System.Numerics.Vector2(10f, 860f), Input.PointerPosition);
        Assert.True(Input.PointerPressed);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.Equal("hi", Input.TypedText);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        _t.Step();
        Assert.False(Input.PointerPressed);
        Assert.True(Input.GetKey(Key.Space));
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.Equal(string.Empty, Input.TypedText);

        _t.Platform.PointerHeld = false;
        _t.Platform.KeysHeld.Clear();
        _t.Step();
        Assert.True(Input.PointerReleased);
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }
}
