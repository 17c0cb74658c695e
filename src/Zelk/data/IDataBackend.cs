namespace Zelk;

/// <summary>The typed store under a <see cref="PrefsDataService"/>: the plain, the encrypted or the editor's encrypted preferences.</summary>
internal interface IDataBackend
{
    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    string GetString(string key, string defaultValue);

    bool HasKey(string key);

    void Save();
}
