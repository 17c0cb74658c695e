/*
 * Writes small JSON assets to a folder and loads them through ConfigAssetCache, checking the
 * objects, the identity of shared references and the wording of faults. A reference is a path
 * inside the JSON; loading one asset loads those it refers to, and all of them end up in the cache
 * or, after a fault, none of the new ones do. Asset texts passed to the fixture use single quotes
 * for readability and reach the parser with double quotes. The last test goes through
 * Vexel.Resources, which uses the cache of the current engine.
 */
using static Vexel.Tests.Resources.ConfigAssetFixture;

namespace Vexel.Tests.Resources;

[Collection(nameof(EngineStatics))]
public sealed class ConfigAssetCacheTests : IDisposable
{
    private readonly ConfigAssetFixture _assets = new();
    private readonly ConfigAssetCache _cache = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void An_asset_loads_its_fields_by_path_and_keeps_defaults_for_absent_ones()
    {
        // The unknown field is skipped, and the absent text field keeps the value its class gives
        // it.
        _assets.Write("config/leaf", "{ 'value': 3, 'unknown': [1, 2] }");

        var leaf = _cache.Load<Leaf>("config/leaf");

        Assert.Equal((3, "default"), (leaf.value, leaf.text));
        Assert.Equal(("config/leaf", "leaf"), (leaf.Path, leaf.Name));
        Assert.Same(leaf, _cache.Load<Leaf>("config/leaf"));
        // A backslash counts as a slash, so this finds the same cache entry.
        Assert.Same(leaf, _cache.Load<Leaf>("config\\leaf"));
    }

    [Fact]
    public void Nested_objects_lists_and_enums_load_in_place()
    {
        // NaN is given as text, since JSON has no such number. The file also offers 9 for
        // notSaved, which must be ignored so that its default of 5 stays.
        _assets.Write("d", "{ 'label': 'é', 'inline': { 'a': 2, 'numbers': [4, 5] }, 'kind': 1, 'ratio': 0.25, 'big': 'NaN', 'notSaved': 9 }");

        var asset = _cache.Load<Derived>("d");

        Assert.Equal(("é", 2), (asset.label, asset.inline.a));
        Assert.Equal([4, 5], asset.inline.numbers);
        Assert.Equal((Kind.Big, 0.25f, double.NaN), (asset.kind, asset.ratio, asset.big));
        Assert.Equal(5, asset.notSaved);
    }

    [Fact]
    public void Every_reference_to_an_asset_is_the_one_object()
    {
        _assets.Write("shared", "{ 'value': 7 }");
        _assets.Write("a", "{ 'leaf': 'shared', 'leaves': ['shared', null] }");
        _assets.Write("b", "{ 'leaf': 'shared', 'nodes': ['a'] }");

        // Loading b brings in a and shared along the way, so the two loads after it only find what
        // is already cached. The count of 3 at the end confirms it.
        var b = _cache.Load<Node>("b");
        var a = _cache.Load<Node>("a");

        var shared = _cache.Load<Leaf>("shared");
        Assert.Equal(7, shared.value);
        Assert.Same(shared, a.leaf);
        Assert.Same(shared, b.leaf);
        Assert.Same(shared, a.leaves[0]);
        Assert.Null(a.leaves[1]);
        Assert.Same(a, Assert.Single(b.nodes));
        Assert.Equal(3, _cache.Count);
    }

    [Fact]
    public void Assets_that_refer_to_each_other_in_a_cycle_load_once_each()
    {
        _assets.Write("ring/a", "{ 'label': 'A', 'next': 'ring/b' }");
        // Refers back to a and also to itself. An asset must therefore be known to the loader
        // before its references are followed, or the loading would not end.
        _assets.Write("ring/b", "{ 'label': 'B', 'next': 'ring/a', 'nodes': ['ring/b'] }");

        var a = _cache.Load<Node>("ring/a");

        var b = a.next!;
        Assert.Equal(("A", "B"), (a.label, b.label));
        Assert.Same(a, b.next);
        Assert.Same(b, Assert.Single(b.nodes));
        Assert.Equal(2, _cache.Count);
    }

    [Fact]
    public void An_asset_of_another_root_is_another_asset()
    {
        _assets.Write("leaf", "{ 'value': 1 }");
        var first = _cache.Load<Leaf>("leaf");
        using var other = new TempFolder();
        File.WriteAllText(other.File("leaf.json"), "{ \"value\": 2 }");

        // The same cache and the same path now lead to another file. The root has to be part of
        // what identifies an asset, or the old leaf would come back.
        Vexel.Resources.Root = other.Path;

        Assert.Equal(2, _cache.Load<Leaf>("leaf").value);
        Assert.Equal(1, first.value);
    }

    /// <summary>
    /// In the third row the three accented letters take six bytes in UTF-8, yet true ends at column
    /// 30 and the position is 31, not 34: positions count characters. In the second row 'three'
    /// fills columns 12 to 18, which gives 19.
    /// </summary>
    public static TheoryData<string, int, int, string> Malformed => new()
    {
        // The text, the line and position of the fault (from 1; a value of the wrong kind is placed just after it), and what the message says next.
        { "{\n  'value': 3,\n  'text' 'x'\n}", 3, 10, ": '\"' is invalid after a property name. Expected a ':'." },
        { "{\n  'value': 'three'\n}", 2, 19, ", field value: The JSON value could not be converted to System.Int32." },
        { "{\n  'text': 'ééé', 'value': true\n}", 2, 31, ", field value: The JSON value could not be converted to System.Int32." },
        { "{ 'value': 1 ", 1, 14, ": Expected depth to be zero at the end of the JSON payload." },
        { "", 1, 1, ": The input does not contain any JSON tokens." },
        { "[1]", 1, 2, ": The JSON value could not be converted to " },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_asset_names_its_file_line_and_position(string json, int line, int position, string reason)
    {
        _assets.Write("config/bad", json);

        var e = Assert.Throws<ConfigAssetException>(() => _cache.Load<Leaf>("config/bad"));

        Assert.Equal(("config/bad.json", (long?)line, (long?)position), (e.File, e.Line, e.Position));
        Assert.StartsWith("config/bad.json, line " + line + ", position " + position + reason, e.Message, StringComparison.Ordinal);
        // The failed asset must not stay cached, or a later load would answer a half-read object.
        Assert.Equal(0, _cache.Count);
    }

    /// <summary>
    /// The asset is called holder, so the rows naming holder refer to the asset still being loaded.
    /// Such a reference is fine in nodes, where the fault is the missing gone, but wrong in leaf,
    /// because holder is a Node. List items are named by index from 0 and dictionary entries by
    /// key.
    /// </summary>
    [Theory]
    [InlineData("{\n  'leaf': 'gone'\n}", "line 2, position 17, field leaf: refers to gone, which is missing (no file gone.json).")]
    [InlineData("{\n  'leaves': [null,\n    'gone']\n}", "line 3, position 11, field leaves[1]: refers to gone, which is missing (no file gone.json).")]
    [InlineData("{ 'nodes': ['holder', 'gone'] }", "line 1, position 29, field nodes[1]: refers to gone, which is missing (no file gone.json).")]
    [InlineData("{ 'leaf': 'holder' }", "line 1, position 19, field leaf: holder is a Node, not a Leaf.")]
    [InlineData("{ 'leaf': '../outside' }", "line 1, position 23, field leaf: the path ../outside leaves the assets folder.")]
    [InlineData("{ 'leaf': 3 }", "line 1, position 12, field leaf: expects the path of a Leaf asset, or null.")]
    [InlineData("{ 'byName': { 'x': { 'value': 1 } } }", "line 1, position 21, field byName.x: holds an asset written out in place")]
    public void A_bad_reference_names_the_referring_file_and_field(string json, string fault)
    {
        _assets.Write("holder", json);

        var e = Assert.Throws<ConfigAssetException>(() => _cache.Load<Node>("holder"));

        Assert.StartsWith("holder.json, " + fault, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("config/none", null, "config/none.json: the asset is missing (no file ")]
    [InlineData("../none", null, "../none.json: the path ../none leaves the assets folder.")]
    [InlineData("/etc/none", null, "/etc/none.json: the path /etc/none leaves the assets folder.")]
    [InlineData("", null, ".json: no asset path given.")]
    [InlineData("config/null", " null ", "config/null.json: holds null instead of a Leaf.")]
    public void A_missing_refused_or_null_asset_names_its_file(string path, string? json, string fault)
    {
        // Without a text no file is written, so the path itself is what fails.
        if (json is not null)
        {
            _assets.Write(path, json);
        }

        var e = Assert.Throws<ConfigAssetException>(() => _cache.Load<Leaf>(path));

        Assert.StartsWith(fault, e.Message, StringComparison.Ordinal);
        // The fault concerns the whole asset and not a place in its text, so there is no line.
        Assert.Null(e.Line);
    }

    /// <summary>
    /// top refers to shared and middle, and middle refers back to top and on to broken. The fault
    /// two steps down must name broken.json, not top.json.
    /// </summary>
    [Fact]
    public void A_fault_in_a_referred_asset_names_that_file_and_a_failed_load_keeps_nothing()
    {
        _assets.Write("shared", "{ 'value': 1 }");
        _assets.Write("top", "{ 'leaf': 'shared', 'next': 'middle' }");
        _assets.Write("middle", "{ 'next': 'top', 'leaves': ['broken'] }");
        _assets.Write("broken", "{ 'value': }");
        var shared = _cache.Load<Leaf>("shared");

        var e = Assert.Throws<ConfigAssetException>(() => _cache.Load<Node>("top"));

        Assert.Equal(("broken.json", (long?)1L, (long?)12L), (e.File, e.Line, e.Position));
        // Only shared, loaded earlier, remains. Had top or middle stayed, the next load would hand
        // out an object with missing references.
        Assert.Equal(1, _cache.Count);
        _assets.Write("broken", "{ 'value': 2 }");
        var top = _cache.Load<Node>("top");
        Assert.Same(shared, top.leaf);
        // The cycle closes on the new top, so nothing from the failed attempt was reused.
        Assert.Same(top, top.next!.next);
        Assert.Equal(2, top.next.leaves[0].value);
    }

    [Fact]
    public void TryLoad_gives_the_asset_or_the_fault_in_words()
    {
        _assets.Write("good", "{ 'value': 1 }");
        _assets.Write("bad", "{ 'value': 'x' }");

        Assert.True(_cache.TryLoad<Leaf>("good", out var good, out var none));
        // On success the problem is null; on failure the asset is.
        Assert.Equal((1, null), (good.value, none));
        Assert.False(_cache.TryLoad<Leaf>("bad", out var bad, out var problem));
        Assert.Null(bad);
        Assert.Equal("bad.json, line 1, position 15, field value: The JSON value could not be converted to System.Int32.", problem);
    }

    /// <summary>
    /// Here the requested class is at fault, not the JSON. TryLoad must report that as text as
    /// well, and not let the serialiser's exception through.
    /// </summary>
    [Fact]
    public void A_class_that_cannot_be_read_is_told_in_words_too()
    {
        _assets.Write("leaf", "{ 'value': 1 }");

        Assert.False(_cache.TryLoad<WithoutDefaultConstructor>("leaf", out _, out var noConstructor));
        Assert.False(_cache.TryLoad<ConfigAsset>("leaf", out _, out var abstractClass));

        Assert.StartsWith("leaf.json: WithoutDefaultConstructor cannot be read: ", noConstructor, StringComparison.Ordinal);
        Assert.Equal("leaf.json: leaf cannot be read as a ConfigAsset, which is abstract.", abstractClass);
    }

    [Fact]
    public void Each_engine_holds_its_own_assets_and_Resources_loads_through_the_current_one()
    {
        _assets.Write("leaf", "{ 'value': 4 }");
        Leaf first;
        using (var engine = new TestEngine())
        {
            // Kept beyond this engine's life, to compare with what the next engine loads from the
            // same file.
            first = Vexel.Resources.Load<Leaf>("leaf")!;
            Assert.Same(first, engine.Engine.GetSystem<ConfigAssetCache>()!.Load<Leaf>("leaf"));
        }

        using (var engine = new TestEngine())
        {
            // A new engine brings a new cache, so the leaf is read from the file again.
            Assert.Equal(0, engine.Engine.GetSystem<ConfigAssetCache>()!.Count);
            var second = Vexel.Resources.Load<Leaf>("leaf");
            Assert.NotSame(first, second);
            Assert.Equal(4, second!.value);
        }

        // An engine made with an empty list has no asset cache, so Resources.Load throws and does
        // not answer null.
        using (new Engine(new HeadlessPlatform(), []))
        {
            Assert.Throws<InvalidOperationException>(() => Vexel.Resources.Load<Leaf>("leaf"));
        }
    }
}
