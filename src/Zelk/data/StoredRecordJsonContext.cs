using System.Text.Json.Serialization;

namespace Zelk;

/// <summary>
/// The generated JSON metadata of the records the framework stores and reads back at every start, so that
/// <see cref="JsonSerializerModule"/> handles them without building serializers by reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerSecret))]
[JsonSerializable(typeof(ServiceData))]
internal sealed partial class StoredRecordJsonContext : JsonSerializerContext;
