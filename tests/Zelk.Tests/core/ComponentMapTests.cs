namespace Zelk.Tests.core;

[Collection(nameof(FrameworkStatics))]
public sealed class ComponentMapTests : IDisposable
{
    public ComponentMapTests() => StaticStores.Reset();

    public void Dispose() => StaticStores.Reset();

    private sealed class Health
    {
        public int Value;
    }

    private sealed class Speed;

    [Fact]
    public void A_freed_component_is_handed_out_again_with_its_old_values_last_freed_first()
    {
        var map = new ComponentMap<Health>();
        var five = map.AddNew(5);
        five.Value = 50;
        var eight = map.AddNew(8);
        eight.Value = 80;

        map.Remove(5);
        map.Remove(8);

        Assert.Same(eight, map.AddNew(6));
        var seven = map.AddNew(7);
        Assert.Same(five, seven);
        Assert.Equal(50, seven.Value);
        Assert.NotSame(five, map.AddNew(9));
    }

    [Fact]
    public void A_present_identifier_is_refused_and_nothing_changes()
    {
        var map = new ComponentMap<Health>();
        var first = map.AddNew(1);
        var ids = map.GetArrayObjID();

        Assert.Throws<ArgumentException>(() => map.Add(1, new Health()));
        Assert.Throws<ArgumentException>(() => map.AddNew(1));

        Assert.Same(first, map.Get(1));
        Assert.Same(ids, map.GetArrayObjID());

        // The refused AddNew took nothing from the pool: the freed component is still the next one out.
        map.Remove(1);
        Assert.Same(first, map.AddNew(2));
    }

    [Fact]
    public void Reading_a_missing_identifier_fails_and_removing_one_does_nothing()
    {
        var map = new ComponentMap<Health>();
        map.AddNew(1);
        var ids = map.GetArrayObjID();

        Assert.Throws<KeyNotFoundException>(() => map.Get(2));
        map.Remove(2);

        Assert.Same(ids, map.GetArrayObjID());
        Assert.True(map.IsContain(1));
        Assert.False(map.IsContain(2));
    }

    [Fact]
    public void The_identifier_array_is_shared_until_a_change_and_the_list_is_one_object_refilled()
    {
        var map = new ComponentMap<Health>();
        var emptyArray = map.GetArrayObjID();
        var list = map.GetListObjID();
        Assert.Empty(emptyArray);
        Assert.Empty(list);

        map.AddNew(3);
        map.AddNew(1);
        var array = map.GetArrayObjID();

        Assert.NotSame(emptyArray, array);
        Assert.Same(array, map.GetArrayObjID());
        Assert.Equal([3, 1], array);
        Assert.Same(list, map.GetListObjID());
        Assert.Equal([3, 1], list);

        map.Remove(3);

        Assert.Equal([3, 1], array);
        Assert.Equal([1], map.GetArrayObjID());
        Assert.Same(list, map.GetListObjID());
        Assert.Equal([1], list);
    }

    [Fact]
    public void Remove_all_frees_every_component_and_empties_the_map()
    {
        var map = new ComponentMap<Health>();
        var a = map.AddNew(1);
        var b = map.AddNew(2);

        map.RemoveAll();

        Assert.Empty(map.GetArrayObjID());
        Assert.False(map.IsContain(1));
        var reused = new[] { map.AddNew(10), map.AddNew(11) };
        Assert.Equal(2, reused.Intersect([a, b]).Count());
    }

    [Fact]
    public void The_pool_has_one_map_per_class_and_removes_an_object_from_every_map()
    {
        var health = Pool.GetMap<Health>();
        var speed = Pool.GetMap<Speed>();
        Assert.Same(health, Pool.GetMap<Health>());

        health.AddNew(7);
        health.AddNew(8);
        speed.AddNew(7);
        var healthIds = health.GetArrayObjID();

        Pool.Remove(9);
        Assert.Same(healthIds, health.GetArrayObjID());

        Pool.Remove(7);
        Assert.Equal([8], health.GetArrayObjID());
        Assert.Empty(speed.GetArrayObjID());

        Pool.RemoveAll();
        Assert.Empty(health.GetArrayObjID());
    }

    [Fact]
    public void A_reset_drops_the_maps()
    {
        var before = Pool.GetMap<Health>();
        before.AddNew(1);

        StaticStores.Reset();

        Assert.NotSame(before, Pool.GetMap<Health>());
        Assert.False(Pool.GetMap<Health>().IsContain(1));
    }

    [Fact]
    public void Reading_a_new_outer_key_adds_an_empty_inner_map_and_the_two_key_test_adds_none()
    {
        var table = new MultiKeyDictionary<string, int, string>();

        Assert.False(table.ContainsKey("a", 1));
        Assert.Empty(table);

        table["a"][1] = "one";

        Assert.Single(table);
        Assert.True(table.ContainsKey("a", 1));
        Assert.False(table.ContainsKey("a", 2));
        Assert.Empty(table["b"]);
        Assert.Equal(2, table.Count);
    }
}
