using Vexel;

namespace Zelk;

/// <summary>The editor's encrypted data service, over the engine's <see cref="EncryptedPrefs"/>; objects as JSON text.</summary>
public class SecurePlayerPrefsUtilModule : PrefsDataService
{
    public SecurePlayerPrefsUtilModule(IJsonService jsonService)
        : base(jsonService, new Backend())
    {
    }

    private sealed class Backend : IDataBackend
    {
        public void SetInt(string key, int value) => EncryptedPrefs.SetInt(key, value);

        public void SetFloat(string key, float value) => EncryptedPrefs.SetFloat(key, value);

        public void SetString(string key, string value) => EncryptedPrefs.SetString(key, value);

        public int GetInt(string key, int defaultValue) => EncryptedPrefs.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue) => EncryptedPrefs.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue) => EncryptedPrefs.GetString(key, defaultValue);

        public bool HasKey(string key) => EncryptedPrefs.HasKey(key);

        public void Save() => Prefs.Save();
    }
}
