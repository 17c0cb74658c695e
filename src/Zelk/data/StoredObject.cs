using Vexel;

namespace Zelk;

/// <summary>The read rules the data services share for booleans and JSON objects.</summary>
internal static class StoredObject
{
    /// <summary>The int that a missing boolean reads as; a stored -1 also answers the caller's default.</summary>
    internal const int MISSING_BOOL = -1;

    internal static bool ToBool(int stored, bool defaultValue) => stored == MISSING_BOOL ? defaultValue : stored != 0;

    /// <summary>Empty text, an empty result and text that is not JSON for <typeparamref name="T"/> all answer the default.</summary>
    internal static T FromText<T>(IJsonService jsonService, string key, string text, T defaultValue)
    {
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        try
        {
            var value = jsonService.FromJson<T>(text);
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Log.Error("Stored object unreadable: " + key);
            return defaultValue;
        }
    }

    private static bool IsUnreadable(Exception e) =>
        e is Newtonsoft.Json.JsonException or System.Text.Json.JsonException
            or NotSupportedException or InvalidCastException or FormatException or OverflowException;
}
