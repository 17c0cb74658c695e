/*
 * Exercises cached component lookups, singletons, camera metrics and the pool accessors against a
 * live scene. xUnit builds a fresh instance of the class per test case, so each case gets its own
 * `EngineScope`, disposed when the case ends. Static state in the framework types can outlast that
 * scope, which is why each singleton test uses a class of its own.
 */
using Vexel;

namespace Zelk.Tests.core;

[Collection(nameof(FrameworkStatics))]
public sealed class LookupTests : IDisposable
{
    private readonly EngineScope _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class Looker : BaseBehaviour;

    private sealed class Target : Component;

    private sealed class Lonely : Singleton<Lonely>;

    private sealed class Twin : Singleton<Twin>;

    /// <summary>
    /// Stays separate from `Lonely` and `Twin` because its test leaves the type answering null for
    /// the rest of the process, and any later test sharing it would fail.
    /// </summary>
    private sealed class Gone : Singleton<Gone>;

    /// <summary>
    /// The first find runs before a `Target` exists, and that null is remembered, so the second
    /// find still misses the component just added. Clearing through any one behaviour is enough for
    /// the static find to search again.
    /// </summary>
    [Fact]
    public void A_find_miss_is_cached_until_cleared()
    {
        Assert.Null(BaseBehaviour.SingleFind<Target>());
        var target = new SceneObject("t").AddComponent<Target>();
        Assert.Null(BaseBehaviour.SingleFind<Target>());

        var looker = new SceneObject("l").AddComponent<Looker>();
        looker.SingleClear<Target>();
        Assert.Same(target, BaseBehaviour.SingleFind<Target>());
    }

    /// <summary>
    /// The cache doesn't tell the two `includeInactive` values apart: the call with true finds the
    /// inactive child, and the later call with false gets that same stored answer. A null from
    /// `SingleGet` sticks as well, even after the component is added.
    /// </summary>
    [Fact]
    public void Get_and_child_lookups_are_cached_per_component_and_the_first_include_inactive_decides()
    {
        var looker = new SceneObject("l").AddComponent<Looker>();
        var child = new SceneObject("c", looker.Node);
        child.SetActive(false);
        var hidden = child.AddComponent<Target>();

        Assert.Null(looker.SingleGet<Target>());
        Assert.Same(hidden, looker.SingleGetChild<Target>(includeInactive: true));
        Assert.Same(hidden, looker.SingleGetChild<Target>(includeInactive: false));

        looker.Object.AddComponent<Target>();
        Assert.Null(looker.SingleGet<Target>());
    }

    [Fact]
    public void Create_if_not_exist_shares_one_entry_for_an_empty_name_and_the_full_class_name()
    {
        var looker = new SceneObject("l").AddComponent<Looker>();
        var made = 0;
        List<int> Make()
        {
            made++;
            return [made];
        }

        // The empty name and the full class name lead to one entry, so `Make` runs once for these
        // two calls and once more for "custom", giving 2.
        var first = looker.SingleCreateIfNotExist(Make, "");
        var second = looker.SingleCreateIfNotExist(typeof(List<int>).FullName, Make);
        var custom = looker.SingleCreateIfNotExist(Make, "custom");
        Assert.Same(first, second);
        Assert.NotSame(first, custom);
        Assert.Equal(2, made);

        // Clearing by type drops the default entry, so the null name yields a new list, while the
        // entry named "custom" survives.
        looker.SingleClear<List<int>>();
        Assert.NotSame(first, looker.SingleCreateIfNotExist(Make, null));
        Assert.Same(custom, looker.SingleCreateIfNotExist(Make, "custom"));
    }

    [Fact]
    public void A_singleton_is_created_once_named_after_its_class_and_survives_scene_loads()
    {
        var instance = Lonely.Instance!;
        Assert.Same(instance, Lonely.instance);
        Assert.Equal("(singleton) " + typeof(Lonely).FullName, instance.Object.Name);
        Assert.True(instance.Object.SurvivesSceneLoads);
    }

    /// <summary>
    /// Both instances exist before `Instance` is first read, so the getter has to pick one. The
    /// count of 2 shows that it neither created a third nor removed the duplicate.
    /// </summary>
    [Fact]
    public void With_two_existing_singletons_the_first_found_answers_and_nothing_is_made()
    {
        var first = new SceneObject("a").AddComponent<Twin>();
        new SceneObject("b").AddComponent<Twin>();
        Assert.Same(first, Twin.Instance);
        Assert.Equal(2, SceneObject.FindAll<Twin>().Count);
    }

    [Fact]
    public void A_destroyed_singleton_answers_null_for_the_rest_of_the_process()
    {
        var instance = Gone.Instance!;
        _scene.Step();
        instance.Object.Destroy();
        Assert.Null(Gone.Instance);
        Assert.Empty(SceneObject.FindAll<Gone>());
    }

    /// <summary>
    /// Height is twice the orthographic size and width is height times aspect: size 3 with aspect 2
    /// gives height 6, width 12 and halves of 3 and 6.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f, 5f, 10f, 2.5f, 5f)]
    [InlineData(3f, 2f, 3f, 6f, 6f, 12f)]
    public void Camera_metrics_follow_orthographic_size_and_aspect(float size, float aspect, float halfHeight, float height, float halfWidth, float width)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.OrthographicSize = size;
        camera.Aspect = aspect;

        CameraHelper.SetMainCam(camera);
        Assert.Equal((halfHeight, height, halfWidth, width), (CameraHelper.MainCamHalfHeight, CameraHelper.MainCamHeight, CameraHelper.MainCamHalfWidth, CameraHelper.MainCamWidth));
        Assert.Equal(height, CameraHelper.GetCamHeight(camera));
        Assert.Equal(width, CameraHelper.GetCamWidth(camera));

        // Setting null drops the camera reference but leaves the computed metrics, so the first
        // row still reads a width of 5 here.
        CameraHelper.SetMainCam(null);
        Assert.Null(CameraHelper.MainCam);
        Assert.Equal(width, CameraHelper.MainCamWidth);
    }

    /// <summary>
    /// Replacing a pooled object must show through an accessor that has already been used, so the
    /// accessors can't hold on to their first result. The group becomes visible the same way once
    /// `LocateGroup` has run.
    /// </summary>
    [Fact]
    public void The_accessors_read_the_pool_on_every_use()
    {
        IData data = new Game();
        var before = data.PlayerData();
        var loaded = new PlayerSecret();
        Pool.Set(loaded);
        Assert.NotSame(before, data.PlayerData());
        Assert.Same(loaded, data.PlayerData());
        Assert.Same(data.Game(), Pool.Get<Game>());

        var group = new SceneObject("GamePlay").AddComponent<GamePlayGroup>();
        group.LocateGroup();
        Assert.Same(group, data.GamePlay());
    }
}
