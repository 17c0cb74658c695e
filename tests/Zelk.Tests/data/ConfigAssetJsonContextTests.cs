using Vexel;

namespace Zelk.Tests.data;

/// <summary>The shipped configuration assets load from generated metadata to the values and the text that reflection gives.</summary>
[Collection(nameof(FrameworkStatics))]
public sealed class ConfigAssetJsonContextTests : IDisposable
{
    private static readonly string s_assets = Path.Combine(Checkout.Root, "assets");
    private readonly string _root = Resources.Root;

    public ConfigAssetJsonContextTests() => Resources.Root = s_assets;

    /// <summary>Every file under assets/config, by the class it is read as.</summary>
    public static TheoryData<string, Type> ShippedAssets => new()
    {
        { "config/ABTestInterAds", typeof(ABTestConfig) },
        { "config/EmptyConfig", typeof(_EmptyConfig) },
        { "config/GameConfig", typeof(GameConfig) },
        { "config/ServicesConfig", typeof(ServicesConfig) },
    };

    public void Dispose() => Resources.Root = _root;

    [Fact]
    public void The_table_names_every_shipped_asset()
    {
        var files = Directory.EnumerateFiles(Path.Combine(s_assets, "config"), "*.json")
            .Select(file => "config/" + Path.GetFileNameWithoutExtension(file)).Order(StringComparer.Ordinal);

        Assert.Equal(files, ShippedAssets.Select(row => (string)row[0]).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ShippedAssets))]
    public void A_shipped_asset_reads_and_writes_byte_for_byte_as_through_reflection(string path, Type type)
    {
        var generated = new ConfigAssetCache();
        var reflected = ReflectionConfigAssets.NewCache();
        var load = typeof(ConfigAssetCache).GetMethod(nameof(ConfigAssetCache.Load))!.MakeGenericMethod(type);

        var fromGenerated = (ConfigAsset)load.Invoke(generated, [path])!;
        var fromReflection = (ConfigAsset)load.Invoke(reflected, [path])!;

        var text = ReflectionConfigAssets.ToJson(fromReflection);
        Assert.Equal(text, ConfigAssetWriter.ToJson(fromGenerated));
        Assert.Equal(text, ReflectionConfigAssets.ToJson(fromGenerated));
        Assert.Equal(generated.Count, reflected.Count);
    }

    /// <summary>A class left out of the context still loads, through reflection, and quietly costs the start-up its serializers.</summary>
    [Fact]
    public void Every_configuration_asset_class_of_the_framework_has_generated_metadata()
    {
        var classes = typeof(GameConfig).Assembly.GetTypes().Where(type => type.IsSubclassOf(typeof(ConfigAsset)) && !type.IsAbstract).ToList();

        Assert.NotEmpty(classes);
        Assert.All(classes, type => Assert.NotNull(ConfigAssetJsonContext.Default.GetTypeInfo(type)));
    }
}
