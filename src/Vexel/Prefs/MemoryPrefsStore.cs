namespace Vexel;

/// <summary>A preference store that lives in memory only; <see cref="Save"/> counts calls so tests can see them.</summary>
public class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    /// <summary>Grows with every change of the values, so a store that saves can tell that nothing changed.</summary>
    protected long Revision { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Revision++;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            Revision++;
        }
    }

    public virtual void Save() => SaveCount++;

    public void SetInt(string key, int value) => Set(key, value, string.Empty);

    public void SetFloat(string key, float value) => Set(key, value, string.Empty);

    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        Set(key, value, value);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var value) && value is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) && value is string s ? s : defaultValue;

    private void Set(string key, object value, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!PrefsText.IsWellFormed(key) || !PrefsText.IsWellFormed(text))
        {
            Log.Error("Prefs value not stored, " + PrefsText.LoneSurrogateMessage + ": " + key);
            return;
        }

        _values[key] = value;
        Revision++;
    }
}
