using System.Text.Json.Serialization;
using Vexel;

[assembly: ConfigAssetMetadata(typeof(TemplateGame.GameAssetJsonContext))]

namespace TemplateGame;

/// <summary>
/// The generated JSON metadata of the game's own configuration assets, so that loading them at start-up builds no
/// serializer by reflection. A new configuration asset class of the game joins the list.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelTable))]
public sealed partial class GameAssetJsonContext : JsonSerializerContext;
