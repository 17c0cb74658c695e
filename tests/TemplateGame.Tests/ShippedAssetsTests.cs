using Vexel;
using Zelk;

namespace TemplateGame.Tests;

/// <summary>The game's configuration assets, as built next to it, load from generated metadata to the values and the text that reflection gives.</summary>
public sealed class ShippedAssetsTests
{
    private static readonly string s_assets = Resources.Root;

    /// <summary>Every file under assets/config, by the class it is read as.</summary>
    public static TheoryData<string, Type> ShippedAssets => new()
    {
        { "config/ABTestInterAds", typeof(ABTestConfig) },
        { "config/DailyMissionWinLevels", typeof(DailyMissionConfig) },
        { "config/EmptyConfig", typeof(_EmptyConfig) },
        { "config/GameConfig", typeof(GameConfig) },
        { "config/LevelTable", typeof(LevelTable) },
        { "config/ServicesConfig", typeof(ServicesConfig) },
    };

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

    /// <summary>A class left out of its assembly's context still loads, through reflection, and quietly costs the start-up its serializers.</summary>
    [Fact]
    public void Every_configuration_asset_class_of_the_framework_and_the_game_has_generated_metadata()
    {
        foreach (var (assembly, context) in new (System.Reflection.Assembly, System.Text.Json.Serialization.JsonSerializerContext)[]
        {
            (typeof(GameConfig).Assembly, ConfigAssetJsonContext.Default),
            (typeof(LevelTable).Assembly, GameAssetJsonContext.Default),
        })
        {
            var classes = assembly.GetTypes().Where(type => type.IsSubclassOf(typeof(ConfigAsset)) && !type.IsAbstract).ToList();

            Assert.NotEmpty(classes);
            Assert.All(classes, type => Assert.NotNull(context.GetTypeInfo(type)));
        }
    }
}
