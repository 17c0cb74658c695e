namespace Vexel;

/// <summary>
/// The app's key-value preference store: typed int, float and string values under string keys.
/// A read answers the caller's default for a missing key or for a value stored under another type.
/// A null key throws <see cref="ArgumentNullException"/>; a null string value is stored as the empty text; a
/// key or value holding a lone UTF-16 surrogate (see <see cref="PrefsText"/>) is refused with an error line
/// and the stored value stays as it was. Changes are durable only after <see cref="Save"/>.
/// </summary>
public interface IPrefsStore
{
    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    void Save();

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");
}
