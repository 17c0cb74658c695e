using Vexel;

namespace Zelk;

/// <summary>
/// The body the three data services share over their backend: booleans as the ints 1 and 0, objects as the
/// JSON text of <see cref="IJsonService"/>. Every read goes to the backend; nothing is cached here.
/// </summary>
public abstract class PrefsDataService : IDataService
{
    /// <summary>The int that a missing boolean reads as; a stored -1 also answers the caller's default.</summary>
    private const int MISSING_BOOL = -1;

    private readonly IJsonService jsonService;
    private readonly IDataBackend m_backend;

    /// <summary>The keys and fields whose lone surrogates were warned of, so a record saved again and again warns once.</summary>
    private readonly HashSet<string> m_RepairsWarned = new(StringComparer.Ordinal);

    private protected PrefsDataService(IJsonService jsonService, IDataBackend backend)
    {
        ArgumentNullException.ThrowIfNull(jsonService);
        this.jsonService = jsonService;
        m_backend = backend;
    }

    public void SetInt(string key, int value) => m_backend.SetInt(key, value);

    public void SetBool(string key, bool value) => m_backend.SetInt(key, value ? 1 : 0);

    public void SetFloat(string key, float value) => m_backend.SetFloat(key, value);

    public void SetString(string key, string value) => m_backend.SetString(key, value);

    /// <summary>
    /// A lone UTF-16 surrogate in a text of <paramref name="value"/>, which the store would refuse with the whole
    /// object, becomes U+FFFD: the rest is stored, and one warning names the fields that changed.
    /// </summary>
    public void SetObject(string key, object value)
    {
        var json = jsonService.ToJson(value);
        if (!PrefsText.IsWellFormed(json))
        {
            var fields = string.Join(", ", BrokenFields(json));
            if (m_RepairsWarned.Add(key + "\n" + fields))
            {
                Log.Warning("Stored object " + key + " has a lone UTF-16 surrogate, replaced by U+FFFD, in " + fields);
            }

            json = PrefsText.ToWellFormed(json);
        }

        m_backend.SetString(key, json);
    }

    public int GetInt(string key, int defaultValue) => m_backend.GetInt(key, defaultValue);

    public bool GetBool(string key, bool defaultValue)
    {
        var stored = m_backend.GetInt(key, MISSING_BOOL);
        return stored == MISSING_BOOL ? defaultValue : stored != 0;
    }

    public float GetFloat(string key, float defaultValue) => m_backend.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => m_backend.GetString(key, defaultValue);

    /// <summary>Empty text, an empty result and text that is not JSON for <typeparamref name="T"/> all answer the default.</summary>
    public T GetObject<T>(string key, T defaultValue)
    {
        var text = m_backend.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        try
        {
            var value = jsonService.FromJson<T>(text);
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Log.Error("Stored object unreadable: " + key);
            return defaultValue;
        }
    }

    public void Save() => m_backend.Save();

    /// <summary>Nothing to load: values are read from the preference store on demand. The callback is not called.</summary>
    public void Load(Action callback)
    {
    }

    public bool HasKey(string key) => m_backend.HasKey(key);

    /// <summary>The paths of the names and texts in <paramref name="json"/> that hold a lone surrogate, as they are stored.</summary>
    private static IEnumerable<string> BrokenFields(string json)
    {
        var fields = new List<string>();
        try
        {
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(json));
            while (reader.Read())
            {
                if (reader.Value is string text && !PrefsText.IsWellFormed(text) && reader.Path.Length > 0)
                {
                    fields.Add(PrefsText.ToWellFormed(reader.Path));
                }
            }
        }
        catch (Newtonsoft.Json.JsonReaderException)
        {
            // A JSON service of another dialect: the key alone names the object.
        }

        return fields.Count > 0 ? fields.Distinct(StringComparer.Ordinal) : ["its text"];
    }

    private static bool IsUnreadable(Exception e) =>
        e is Newtonsoft.Json.JsonException or System.Text.Json.JsonException
            or NotSupportedException or InvalidCastException or FormatException or OverflowException;
}
