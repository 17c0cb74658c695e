using System.Text.Json;

namespace Sdks.AppEvents;

/// <summary>One line of the event log as read back. <see cref="Value"/> is null for an event logged without one.</summary>
public sealed record AppEventRecord(string Name, float? Value, IReadOnlyDictionary<string, JsonElement> Parameters, DateTimeOffset Time);
