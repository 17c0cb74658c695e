using Vexel;

namespace Zelk;

/// <summary>The plain data service: values go to the preference store as they are, objects as JSON text.</summary>
public class PlayerPrefsModule : IDataService
{
    private readonly IJsonService jsonService;

    public PlayerPrefsModule(IJsonService jsonService)
    {
        ArgumentNullException.ThrowIfNull(jsonService);
        this.jsonService = jsonService;
    }

    public void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    public void SetFloat(string key, float value) => Prefs.SetFloat(key, value);

    public void SetString(string key, string value) => Prefs.SetString(key, value);

    public void SetObject(string key, object value) => Prefs.SetString(key, jsonService.ToJson(value));

    public int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public bool GetBool(string key, bool defaultValue) =>
        StoredObject.ToBool(Prefs.GetInt(key, StoredObject.MISSING_BOOL), defaultValue);

    public float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public T GetObject<T>(string key, T defaultValue) =>
        StoredObject.FromText(jsonService, key, Prefs.GetString(key, string.Empty), defaultValue);

    public void Save() => Prefs.Save();

    /// <summary>Nothing to load: values are read from the preference store on demand. The callback is not called.</summary>
    public void Load(Action callback)
    {
    }

    public bool HasKey(string key) => Prefs.HasKey(key);
}
