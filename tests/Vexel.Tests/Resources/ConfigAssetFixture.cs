namespace Vexel.Tests.Resources;

/// <summary>A temporary assets folder as <see cref="Vexel.Resources.Root"/>, with the asset classes the tests load.</summary>
public sealed class ConfigAssetFixture : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _root = Vexel.Resources.Root;

    public ConfigAssetFixture() => Vexel.Resources.Root = _folder.Path;

    public string Root => _folder.Path;

    /// <summary>Writes <paramref name="json"/> as the asset at <paramref name="path"/>; single quotes become double quotes.</summary>
    public void Write(string path, string json)
    {
        var file = FileOf(path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.Replace('\'', '"'));
    }

    public string FileOf(string path) => Path.Combine(_folder.Path, path + ".json");

    public void Dispose()
    {
        Vexel.Resources.Root = _root;
        _folder.Dispose();
    }

    public sealed class Leaf : ConfigAsset
    {
        public int value;
        public string text = "default";
    }

    /// <summary>Declared before its base, so that the base's fields come first by order of inheritance, not of the file.</summary>
    public sealed class Derived : Node
    {
        public bool extra;
        public float ratio;
        public double big;
        public Kind kind;

        public string Ignored { get; set; } = "a property";

        [NonSerialized]
        public int notSaved = 5;

        public readonly int fixedValue = 6;
    }

    public class Node : ConfigAsset
    {
        public string label = string.Empty;
        public Leaf? leaf;
        public Node? next;
        public Leaf[] leaves = [];
        public List<Node> nodes = [];
        public Inline inline = new();
        public Dictionary<string, Leaf>? byName;
    }

    public sealed class WithoutDefaultConstructor(int value) : ConfigAsset
    {
        public int other = value;
    }

    public sealed class Inline
    {
        public int a;
        public List<int> numbers = [];
        public string? note;
    }

    public enum Kind
    {
        None,
        Big,
    }
}
