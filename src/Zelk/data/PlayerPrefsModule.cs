using Vexel;

namespace Zelk;

/// <summary>The plain data service: values go to the preference store as they are, objects as JSON text.</summary>
public class PlayerPrefsModule : PrefsDataService
{
    public PlayerPrefsModule(IJsonService jsonService)
        : base(jsonService, new Backend())
    {
    }

    private sealed class Backend : IDataBackend
    {
        public void SetInt(string key, int value) => Prefs.SetInt(key, value);

        public void SetFloat(string key, float value) => Prefs.SetFloat(key, value);

        public void SetString(string key, string value) => Prefs.SetString(key, value);

        public int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

        public bool HasKey(string key) => Prefs.HasKey(key);

        public void Save() => Prefs.Save();
    }
}
