namespace Zelk;

/// <summary>The encrypted data service: every value goes through <see cref="SecurityPlayerPrefs"/>, objects as JSON text.</summary>
public class SecurePlayerPrefsModule : PrefsDataService
{
    public SecurePlayerPrefsModule(IJsonService jsonService)
        : base(jsonService, new Backend())
    {
    }

    private sealed class Backend : IDataBackend
    {
        public void SetInt(string key, int value) => SecurityPlayerPrefs.SetInt(key, value);

        public void SetFloat(string key, float value) => SecurityPlayerPrefs.SetFloat(key, value);

        public void SetString(string key, string value) => SecurityPlayerPrefs.SetString(key, value);

        public int GetInt(string key, int defaultValue) => SecurityPlayerPrefs.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue) => SecurityPlayerPrefs.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue) => SecurityPlayerPrefs.GetString(key, defaultValue);

        public bool HasKey(string key) => SecurityPlayerPrefs.HasKey(key);

        /// <summary>Saves the whole preference store.</summary>
        public void Save() => SecurityPlayerPrefs.Save();
    }
}
