namespace Vexel.Tests.Assets;

[Collection(nameof(EngineStatics))]
public sealed class ConfigAssetTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly string _root = Vexel.Resources.Root;

    public ConfigAssetTests() => Vexel.Resources.Root = _folder.Path;

    public void Dispose()
    {
        Vexel.Resources.Root = _root;
        _log.Dispose();
        _folder.Dispose();
    }

    private void Write(string relative, string json)
    {
        var path = Path.Combine(_folder.Path, relative + ConfigAsset.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void An_asset_reads_its_fields_inline_and_by_path_and_every_path_is_one_object()
    {
        Write("config/Child", """{ "name": "shared", "weight": 2 }""");
        Write("config/Root", """
            {
              // Authored by hand: comments and trailing commas are fine.
              "title": "root",
              "mode": "Second",
              "count": 3,
              "child": "config/Child",
              "children": ["config/Child", { "name": "inline" }, null],
              "list": ["config/Child"],
              "unknown": true,
            }
            """);

        var root = Vexel.Resources.Load<RootConfig>("config/Root")!;

        Assert.Equal(("root", Mode.Second, 3, "kept"), (root.title, root.mode, root.count, root.untouched));
        Assert.Equal(("shared", 2), (root.child!.name, root.child.weight));
        Assert.Same(root.child, root.children[0]);
        Assert.Equal("inline", root.children[1]!.name);
        Assert.Null(root.children[2]);
        Assert.Same(root.child, Assert.Single(root.list));
        Assert.Same(root, ConfigAsset.Load<RootConfig>("config/Root"));
        Assert.Same(root.child, ConfigAsset.Load<ChildConfig>("config/Child"));
    }

    [Theory]
    [InlineData("{ \"count\": 3,\n  \"title\": oops }", 2, 12)]
    [InlineData("{\n\n  \"count\": \"three\" }", 3, 19)]
    [InlineData("{ \"children\": 5 }", 1, 16)]
    public void A_malformed_asset_is_logged_with_file_line_and_position_and_loads_as_null(string json, int line, int position)
    {
        Write("config/Bad", json);

        Assert.Null(ConfigAsset.Load<RootConfig>("config/Bad"));

        var error = Assert.Single(_log.Sink.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("Config asset malformed: " + Path.Combine(_folder.Path, "config", "Bad.json") + ", line " + line + ", position " + position + ": ", error);
    }

    [Fact]
    public void A_missing_reference_or_one_that_leads_back_is_logged_and_left_null()
    {
        Write("config/A", """{ "child": "config/Nowhere", "next": "config/B" }""");
        Write("config/B", """{ "next": "config/A" }""");

        var a = ConfigAsset.Load<RootConfig>("config/A")!;

        Assert.Null(a.child);
        Assert.Null(a.next!.next);
        Assert.Contains("Config asset missing: config/Nowhere", _log.Sink.Messages);
        Assert.Contains("Config asset refers to itself: config/A", _log.Sink.Messages);
        Assert.Null(ConfigAsset.Load<RootConfig>("../outside"));
    }

    [Fact]
    public void Changing_the_root_reads_the_files_again()
    {
        Write("config/Child", """{ "name": "first" }""");
        var first = ConfigAsset.Load<ChildConfig>("config/Child")!;
        Write("config/Child", """{ "name": "second" }""");

        Vexel.Resources.Root = _folder.Path;

        Assert.Equal("second", ConfigAsset.Load<ChildConfig>("config/Child")!.name);
        Assert.Equal("first", first.name);
    }

    public enum Mode
    {
        First,
        Second,
    }

    public sealed class RootConfig
    {
        public string title = string.Empty;
        public Mode mode;
        public int count;
        public string untouched = "kept";
        public ChildConfig? child;
        public ChildConfig?[] children = [];
        public List<ChildConfig> list = [];
        public RootConfig? next;
    }

    public sealed class ChildConfig
    {
        public string name = string.Empty;
        public int weight;
    }
}
