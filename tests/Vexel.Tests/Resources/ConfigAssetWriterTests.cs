using System.Globalization;
using static Vexel.Tests.Resources.ConfigAssetFixture;

namespace Vexel.Tests.Resources;

[Collection(nameof(EngineStatics))]
public sealed class ConfigAssetWriterTests : IDisposable
{
    private readonly ConfigAssetFixture _assets = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _assets.Dispose();
    }

    private static (Derived Top, Leaf Leaf, Node Other) SavedGraph()
    {
        var leaf = new Leaf { value = -3, text = "quote \" and ünïcode <tag> & +" };
        var other = new Node { label = "other" };
        var top = new Derived
        {
            label = "top",
            leaf = leaf,
            leaves = [leaf, null!],
            nodes = [other],
            inline = { a = 2, numbers = [1, 2] },
            extra = true,
            ratio = 0.1f,
            big = 1e21,
            kind = Kind.Big,
        };
        ConfigAssetWriter.Save(leaf, "parts/leaf");
        ConfigAssetWriter.Save(other, "parts/other");
        ConfigAssetWriter.Save(top, "top");

        // A cycle closes once both ends have paths.
        other.next = top;
        ConfigAssetWriter.Save(other);
        return (top, leaf, other);
    }

    [Fact]
    public void The_text_is_indented_in_declaration_order_with_invariant_numbers_and_paths()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        SavedGraph();

        Assert.Equal(
            """
            {
              "label": "top",
              "leaf": "parts/leaf",
              "next": null,
              "leaves": [
                "parts/leaf",
                null
              ],
              "nodes": [
                "parts/other"
              ],
              "inline": {
                "a": 2,
                "numbers": [
                  1,
                  2
                ],
                "note": null
              },
              "byName": null,
              "extra": true,
              "ratio": 0.1,
              "big": 1E+21,
              "kind": 1
            }

            """.ReplaceLineEndings("\n"),
            File.ReadAllText(_assets.FileOf("top")));
        Assert.Equal(
            "{\n  \"value\": -3,\n  \"text\": \"quote \\\" and ünïcode <tag> & +\"\n}\n",
            File.ReadAllText(_assets.FileOf("parts/leaf")));
    }

    [Fact]
    public void A_saved_graph_reads_back_with_its_values_and_shared_references()
    {
        var (top, leaf, _) = SavedGraph();

        var cache = new ConfigAssetCache();
        var loaded = cache.Load<Derived>("top");

        Assert.Equal((top.label, top.extra, top.ratio, top.big, top.kind), (loaded.label, loaded.extra, loaded.ratio, loaded.big, loaded.kind));
        Assert.Equal((leaf.value, leaf.text), (loaded.leaf!.value, loaded.leaf.text));
        Assert.Same(loaded.leaf, loaded.leaves[0]);
        Assert.Null(loaded.leaves[1]);
        Assert.Same(loaded, Assert.Single(loaded.nodes).next);
        Assert.Equal([1, 2], loaded.inline.numbers);
        Assert.Equal(ConfigAssetWriter.ToJson(top), ConfigAssetWriter.ToJson(loaded));
    }

    [Fact]
    public void Saving_what_did_not_change_keeps_every_byte_and_a_change_is_written()
    {
        SavedGraph();
        var before = File.ReadAllBytes(_assets.FileOf("top"));
        var loaded = new ConfigAssetCache().Load<Derived>("top");

        Assert.False(ConfigAssetWriter.Save(loaded));
        Assert.False(ConfigAssetWriter.Save(loaded.leaf!));
        Assert.Equal(before, File.ReadAllBytes(_assets.FileOf("top")));

        loaded.ratio = 2.5f;
        Assert.True(ConfigAssetWriter.Save(loaded));
        Assert.Contains("\"ratio\": 2.5,\n", File.ReadAllText(_assets.FileOf("top")), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_assets.Root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_hand_written_file_takes_the_stable_form_once()
    {
        _assets.Write("leaf", "\uFEFF{'text':'x',\r\n 'value':1}");
        var leaf = new ConfigAssetCache().Load<Leaf>("leaf");

        Assert.True(ConfigAssetWriter.Save(leaf));
        Assert.Equal("{\n  \"value\": 1,\n  \"text\": \"x\"\n}\n", File.ReadAllText(_assets.FileOf("leaf")));
        Assert.False(ConfigAssetWriter.Save(new ConfigAssetCache().Load<Leaf>("leaf")));
    }

    [Fact]
    public void An_asset_that_refers_to_an_unsaved_one_is_not_saved()
    {
        var node = new Node { leaf = new Leaf() };

        var e = Assert.Throws<InvalidOperationException>(() => ConfigAssetWriter.Save(node, "node"));

        Assert.Contains("Node.leaf", e.Message, StringComparison.Ordinal);
        Assert.Null(node.Path);
        Assert.False(File.Exists(_assets.FileOf("node")));
    }

    [Fact]
    public void An_asset_keeps_its_path_and_refused_paths_are_not_written()
    {
        var leaf = new Leaf();
        Assert.Throws<InvalidOperationException>(() => ConfigAssetWriter.Save(leaf));
        ConfigAssetWriter.Save(leaf, "a");

        Assert.Throws<InvalidOperationException>(() => ConfigAssetWriter.Save(leaf, "b"));
        Assert.Throws<ArgumentException>(() => ConfigAssetWriter.Save(new Leaf(), "../outside"));
        Assert.Equal("a", leaf.Path);
        Assert.False(File.Exists(_assets.FileOf("b")));
    }

    [Theory]
    [InlineData("the file's name is a folder")]
    [InlineData("the temporary file's name is a folder")]
    [InlineData("the folder's name is a file")]
    public void A_write_that_fails_throws_leaves_what_stood_there_and_gives_the_asset_no_path(string obstacle)
    {
        const string path = "parts/leaf";
        var file = _assets.FileOf(path);
        switch (obstacle)
        {
            case "the file's name is a folder":
                Directory.CreateDirectory(file);
                break;
            case "the temporary file's name is a folder":
                _assets.Write(path, "{'value': 1}");
                Directory.CreateDirectory(file + ".tmp");
                break;
            default:
                File.WriteAllText(Path.Combine(_assets.Root, "parts"), "in the way");
                break;
        }

        var snapshot = Snapshot();
        var leaf = new Leaf { value = 2 };
        var e = Record.Exception(() => ConfigAssetWriter.Save(leaf, path));

        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString() ?? "no error");

        Assert.Null(leaf.Path);
        Assert.Equal(snapshot, Snapshot());
        ConfigAssetWriter.Save(leaf, "elsewhere");
        Assert.Equal("elsewhere", leaf.Path);
    }

    [Fact]
    public void A_save_replaces_the_file_whole_so_a_reader_of_the_old_file_keeps_reading_the_old_text()
    {
        var leaf = new Leaf { value = 1 };
        ConfigAssetWriter.Save(leaf, "leaf");
        var before = File.ReadAllText(_assets.FileOf("leaf"));
        using var reader = new FileStream(_assets.FileOf("leaf"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        leaf.value = 22;
        Assert.True(ConfigAssetWriter.Save(leaf));

        Assert.Equal(before, new StreamReader(reader).ReadToEnd());
        Assert.Contains("\"value\": 22,", File.ReadAllText(_assets.FileOf("leaf")), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_assets.Root, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Every file and folder under the assets folder, with the files' texts.</summary>
    private List<string> Snapshot() =>
        [.. Directory.GetFileSystemEntries(_assets.Root, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(entry => File.Exists(entry) ? entry + " = " + File.ReadAllText(entry) : entry + "/")];
}
