using Vexel;

namespace Zelk.Testing;

/// <summary>
/// Configuration assets through metadata built by reflection only, the way an assembly without generated
/// metadata is read, to hold the generated path to the same values and text.
/// </summary>
public static class ReflectionConfigAssets
{
    private static readonly System.Text.Json.JsonSerializerOptions s_writeOptions = ConfigAssetJson.CreateOptions(null, generated: false);

    public static ConfigAssetCache NewCache() => new(generatedMetadata: false);

    /// <summary>The asset's file text as <see cref="ConfigAssetWriter.ToJson"/> writes it, from reflection.</summary>
    public static string ToJson(ConfigAsset asset) => System.Text.Json.JsonSerializer.Serialize(asset, asset.GetType(), s_writeOptions) + "\n";
}
