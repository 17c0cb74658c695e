namespace Zelk;

/// <summary>The encrypted data service: every value goes through <see cref="SecurityPlayerPrefs"/>, objects as JSON text.</summary>
public class SecurePlayerPrefsModule : IDataService
{
    private readonly IJsonService jsonService;

    public SecurePlayerPrefsModule(IJsonService jsonService)
    {
        ArgumentNullException.ThrowIfNull(jsonService);
        this.jsonService = jsonService;
    }

    public void SetInt(string key, int value) => SecurityPlayerPrefs.SetInt(key, value);

    public void SetBool(string key, bool value) => SecurityPlayerPrefs.SetInt(key, value ? 1 : 0);

    public void SetFloat(string key, float value) => SecurityPlayerPrefs.SetFloat(key, value);

    public void SetString(string key, string value) => SecurityPlayerPrefs.SetString(key, value);

    public void SetObject(string key, object value) => SecurityPlayerPrefs.SetString(key, jsonService.ToJson(value));

    public int GetInt(string key, int defaultValue) => SecurityPlayerPrefs.GetInt(key, defaultValue);

    public bool GetBool(string key, bool defaultValue) =>
        StoredObject.ToBool(SecurityPlayerPrefs.GetInt(key, StoredObject.MISSING_BOOL), defaultValue);

    public float GetFloat(string key, float defaultValue) => SecurityPlayerPrefs.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => SecurityPlayerPrefs.GetString(key, defaultValue);

    public T GetObject<T>(string key, T defaultValue) =>
        StoredObject.FromText(jsonService, key, SecurityPlayerPrefs.GetString(key, string.Empty), defaultValue);

    /// <summary>Saves the whole preference store.</summary>
    public void Save() => SecurityPlayerPrefs.Save();

    /// <summary>Nothing to load: values are read from the preference store on demand. The callback is not called.</summary>
    public void Load(Action callback)
    {
    }

    public bool HasKey(string key) => SecurityPlayerPrefs.HasKey(key);
}
