namespace Zelk;

/// <summary>
/// Typed values under string keys, objects as JSON text. A read answers the caller's default
/// for a missing or unreadable value; writes are durable after <see cref="Save"/>. Keys and values follow the
/// preference store's rules in every implementation: a null key throws <see cref="ArgumentNullException"/>, a null
/// string is stored as the empty text, and a key or value holding a lone UTF-16 surrogate is refused with an
/// error line, leaving the stored value as it was. An object is the exception: a lone surrogate in one of its
/// texts becomes U+FFFD with a warning, so one bad character never keeps the rest of a record from being stored.
/// </summary>
public interface IDataService
{
    void SetInt(string key, int value);

    void SetBool(string key, bool value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void SetObject(string key, object value);

    int GetInt(string key, int defaultValue);

    bool GetBool(string key, bool defaultValue);

    float GetFloat(string key, float defaultValue);

    string GetString(string key, string defaultValue);

    T GetObject<T>(string key, T defaultValue);

    void Save();

    void Load(Action callback);

    bool HasKey(string key);
}
