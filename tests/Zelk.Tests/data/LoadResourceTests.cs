using Vexel;

namespace Zelk.Tests.data;

[Collection(nameof(FrameworkStatics))]
public sealed class LoadResourceTests : IDisposable
{
    /// <summary>A 2×1 RGBA PNG: one opaque red pixel, one half-transparent green one.</summary>
    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAAD0lEQVR4nGP4z8DwHwgbABB5A359Y87XAAAAAElFTkSuQmCC");

    private readonly ProcessScope _scope = new();
    private readonly string _root = Resources.Root;
    private readonly TempFolder _folder = new();

    public LoadResourceTests()
    {
        Resources.Root = _folder.Path;
        File.WriteAllBytes(Path.Combine(_folder.Path, "icon.png"), s_png);
        File.WriteAllBytes(Path.Combine(_folder.Path, "icon_raw.bytes"), s_png);
        File.WriteAllBytes(Path.Combine(_folder.Path, "junk.bytes"), [1, 2, 3]);
    }

    public void Dispose()
    {
        Resources.Root = _root;
        _folder.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void The_engine_loader_answers_the_shared_image_asset()
    {
        var loader = new EngineLoadResource();

        var texture = loader.LoadTexture2D("icon");

        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Same(texture, loader.LoadTexture2D("icon"));
        Assert.Null(loader.LoadTexture2D("icon_raw"));
    }

    [Fact]
    public void The_binary_loader_decodes_a_new_texture_from_a_binary_asset()
    {
        var loader = new BinaryLoadResource();

        var texture = loader.LoadTexture2D("icon_raw");

        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(Color.FromRgb(0, 255, 0, 128), texture.GetPixel(1, 0));
        Assert.NotSame(texture, loader.LoadTexture2D("icon_raw"));
        Assert.Null(loader.LoadTexture2D("icon"));
    }

    [Fact]
    public void Bytes_that_are_no_image_are_empty_and_logged()
    {
        Assert.Null(new BinaryLoadResource().LoadTexture2D("junk"));
        Assert.Contains("Binary resource is not an image: junk", _scope.LogSink.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing")]
    public void An_empty_path_or_a_missing_asset_is_empty(string path)
    {
        Assert.Null(new EngineLoadResource().LoadTexture2D(path));
        Assert.Null(new BinaryLoadResource().LoadTexture2D(path));
    }
}
