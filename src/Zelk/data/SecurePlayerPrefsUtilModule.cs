using Vexel;

namespace Zelk;

/// <summary>The editor's encrypted data service, over the engine's <see cref="EncryptedPrefs"/>; objects as JSON text.</summary>
public class SecurePlayerPrefsUtilModule : IDataService
{
    private readonly IJsonService jsonService;

    public SecurePlayerPrefsUtilModule(IJsonService jsonService)
    {
        ArgumentNullException.ThrowIfNull(jsonService);
        this.jsonService = jsonService;
    }

    public void SetInt(string key, int value) => EncryptedPrefs.SetInt(key, value);

    public void SetBool(string key, bool value) => EncryptedPrefs.SetInt(key, value ? 1 : 0);

    public void SetFloat(string key, float value) => EncryptedPrefs.SetFloat(key, value);

    public void SetString(string key, string value) => EncryptedPrefs.SetString(key, value);

    public void SetObject(string key, object value) => EncryptedPrefs.SetString(key, jsonService.ToJson(value));

    public int GetInt(string key, int defaultValue) => EncryptedPrefs.GetInt(key, defaultValue);

    public bool GetBool(string key, bool defaultValue) =>
        StoredObject.ToBool(EncryptedPrefs.GetInt(key, StoredObject.MISSING_BOOL), defaultValue);

    public float GetFloat(string key, float defaultValue) => EncryptedPrefs.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => EncryptedPrefs.GetString(key, defaultValue);

    public T GetObject<T>(string key, T defaultValue) =>
        StoredObject.FromText(jsonService, key, EncryptedPrefs.GetString(key, string.Empty), defaultValue);

    public void Save() => Prefs.Save();

    /// <summary>Nothing to load: values are read from the preference store on demand. The callback is not called.</summary>
    public void Load(Action callback)
    {
    }

    public bool HasKey(string key) => EncryptedPrefs.HasKey(key);
}
