using System.Text.Json.Serialization;
using Vexel;

[assembly: ConfigAssetMetadata(typeof(Zelk.ConfigAssetJsonContext))]

namespace Zelk;

/// <summary>
/// The generated JSON metadata of the framework's configuration assets, so that loading them at start-up
/// builds no serializer by reflection. A new configuration asset class joins the list.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ABTestConfig))]
[JsonSerializable(typeof(DailyMissionConfig))]
[JsonSerializable(typeof(EcpmAdConfig))]
[JsonSerializable(typeof(GameConfig))]
[JsonSerializable(typeof(RemoteConfigData))]
[JsonSerializable(typeof(ServicesConfig))]
[JsonSerializable(typeof(_EmptyConfig))]
public sealed partial class ConfigAssetJsonContext : JsonSerializerContext;
