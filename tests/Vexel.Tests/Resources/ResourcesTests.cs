namespace Vexel.Tests.Resources;

[Collection(nameof(EngineStatics))]
public sealed class ResourcesTests : IDisposable
{
    /// <summary>A 2×1 RGBA PNG: one opaque red pixel, one half-transparent green one.</summary>
    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAAD0lEQVR4nGP4z8DwHwgbABB5A359Y87XAAAAAElFTkSuQmCC");

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly string _root = Vexel.Resources.Root;

    public ResourcesTests() => Vexel.Resources.Root = _folder.Path;

    public void Dispose()
    {
        Vexel.Resources.Root = _root;
        _log.Dispose();
        _folder.Dispose();
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_folder.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_texture_loads_by_path_without_extension_and_is_shared()
    {
        Write("ui/icon.png", s_png);

        var texture = Vexel.Resources.Load<Texture2D>("ui/icon");

        Assert.NotNull(texture);
        Assert.Equal((2, 1, "icon"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(Color.FromRgb(255, 0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromRgb(0, 255, 0, 128), texture.GetPixel(1, 0));
        Assert.Same(texture, Vexel.Resources.Load<Texture2D>("ui/icon"));
    }

    [Fact]
    public void Jpeg_extensions_are_looked_up_too()
    {
        Write("a.jpg", s_png);
        Write("b.jpeg", s_png);

        Assert.NotNull(Vexel.Resources.LoadTexture("a"));
        Assert.NotNull(Vexel.Resources.LoadTexture("b"));
    }

    [Fact]
    public void Binary_assets_are_bytes_files_only()
    {
        Write("data/blob.bytes", [1, 2, 3]);
        Write("data/picture.png", s_png);

        Assert.Equal([1, 2, 3], Vexel.Resources.LoadBytes("data/blob"));
        Assert.Null(Vexel.Resources.LoadBytes("data/picture"));
        Assert.Null(Vexel.Resources.LoadTexture("data/blob"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing")]
    [InlineData("ui/missing")]
    public void A_missing_asset_is_null(string path)
    {
        Assert.Null(Vexel.Resources.LoadTexture(path));
        Assert.Null(Vexel.Resources.LoadBytes(path));
        Assert.Empty(_log.Sink.Entries);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("ui//icon")]
    public void Paths_that_leave_the_root_are_refused(string path)
    {
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(_folder.Path)!, "outside.bytes"), [1]);
        try
        {
            Assert.Null(Vexel.Resources.LoadBytes(path));
            Assert.Contains("Resource path refused: " + path, _log.Sink.Messages);
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(_folder.Path)!, "outside.bytes"));
        }
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void A_file_that_is_no_image_is_null_and_logged(byte[] bytes)
    {
        Write("bad.png", bytes);

        Assert.Null(Vexel.Resources.LoadTexture("bad"));
        Assert.Contains("Resource is not an image: bad", _log.Sink.Messages);
    }

    [Fact]
    public void Other_asset_types_load_as_configuration_assets()
    {
        Write("config/x.json", "\"text\""u8.ToArray());

        Assert.Equal("text", Vexel.Resources.Load<string>("config/x"));
        Assert.Null(Vexel.Resources.Load<string>("config/none"));
        Assert.Contains("Config asset missing: config/none", _log.Sink.Messages);
    }
}
