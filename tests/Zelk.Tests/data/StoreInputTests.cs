using Vexel;

namespace Zelk.Tests.data;

/// <summary>Keys and values that no store can keep as they are: null keys, null values and lone UTF-16 surrogates.</summary>
[Collection(nameof(FrameworkStatics))]
public sealed class StoreInputTests : IDisposable
{
    private readonly ProcessScope _scope = new();

    public void Dispose() => _scope.Dispose();

    public static TheoryData<string> Stores =>
        ["Prefs", "SecurityPlayerPrefs", "EncryptedPrefs", "PlayerPrefsModule", "SecurePlayerPrefsModule", "SecurePlayerPrefsUtilModule"];

    /// <summary>
    /// A key or value holding a lone surrogate, and the key whose stored value must stay. Cases are named, since
    /// the test runner carries theory data as UTF-8 and would turn a lone surrogate into U+FFFD on the way.
    /// </summary>
    private static readonly Dictionary<string, (string Key, string Value, string KeptKey)> s_loneSurrogates = new()
    {
        ["high at the end of the value"] = ("k", "a\uD800", "k"),
        ["low at the start of the value"] = ("k", "\uDC00b", "k"),
        ["a pair in the wrong order"] = ("k", "\uDC00\uD800", "k"),
        ["high in the key"] = ("k\uD800", "new", "k\uFFFD"),
        ["low in the key"] = ("k\uDC00", "new", "k\uFFFD"),
    };

    public static TheoryData<string, string> LoneSurrogates()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores)
        {
            foreach (var name in s_loneSurrogates.Keys)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_lone_surrogate_is_refused_with_an_error_and_the_stored_value_is_kept(string store, string name)
    {
        var (key, value, keptKey) = s_loneSurrogates[name];
        var (set, get, _) = Strings(store);
        set(keptKey, "old");

        set(key, value);

        Assert.Equal("old", get(keptKey, "d"));
        Assert.Equal(key == keptKey ? "old" : "d", get(key, "d"));
        var line = Assert.Single(_scope.LogSink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("lone UTF-16 surrogate", line.Message);
    }

    public class Tagged
    {
        public string name = "";
        public int level;
        public Dictionary<string, string> tags = [];
    }

    /// <summary>A record with one broken text, the field the warning names and the record as it reads back, by case name as above.</summary>
    private static readonly Dictionary<string, (Func<Tagged> Make, string Field, Action<Tagged> Check)> s_brokenRecords = new()
    {
        ["high at the end of a field"] = (() => new() { name = "a\uD800" }, "name", r => Assert.Equal("a\uFFFD", r.name)),
        ["low at the start of a field"] = (() => new() { name = "\uDC00b" }, "name", r => Assert.Equal("\uFFFDb", r.name)),
        ["a pair in the wrong order"] = (() => new() { name = "\uDC00\uD800" }, "name", r => Assert.Equal("\uFFFD\uFFFD", r.name)),
        ["in a map's text"] = (() => new() { tags = { ["t"] = "\uD800" } }, "tags.t", r => Assert.Equal("\uFFFD", r.tags["t"])),
        ["in a map's key"] = (() => new() { tags = { ["t\uDC00"] = "v" } }, "tags.t\uFFFD", r => Assert.Equal("v", r.tags["t\uFFFD"])),
    };

    public static TheoryData<string, string> BrokenRecords()
    {
        var data = new TheoryData<string, string>();
        foreach (var service in new[] { "PlayerPrefsModule", "SecurePlayerPrefsModule", "SecurePlayerPrefsUtilModule" })
        {
            foreach (var name in s_brokenRecords.Keys)
            {
                data.Add(service, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void An_object_with_a_lone_surrogate_is_stored_with_U_FFFD_in_its_place_and_one_warning_naming_the_field(string store, string name)
    {
        var (make, field, check) = s_brokenRecords[name];
        var service = Service(store)!;
        var record = make();
        record.level = 7;

        service.SetObject("record", record);

        var back = service.GetObject<Tagged?>("record", null)!;
        Assert.Equal(7, back.level);
        check(back);
        var line = Assert.Single(_scope.LogSink.Entries);
        Assert.Equal((LogLevel.Warning, "Stored object record has a lone UTF-16 surrogate, replaced by U+FFFD, in " + field), (line.Level, line.Message));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_surrogate_pair_is_kept(string store)
    {
        var (set, get, _) = Strings(store);
        set("🎮 key", "🎮 value");

        Assert.Equal("🎮 value", get("🎮 key", "d"));
        Assert.Empty(_scope.LogSink.Entries);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_null_key_throws(string store)
    {
        var (set, get, has) = Strings(store);

        Assert.Throws<ArgumentNullException>(() => set(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => get(null!, "d"));
        Assert.Throws<ArgumentNullException>(() => has(null!));
        Assert.Empty(_scope.Store.Values);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_null_value_is_stored_as_the_empty_text(string store)
    {
        var (set, get, has) = Strings(store);
        set("empty", "");
        set("null", "old");

        set("null", null!);

        Assert.Equal(get("empty", "d"), get("null", "d"));
        Assert.Equal(has("empty"), has("null"));
        Assert.Empty(_scope.LogSink.Entries);
    }

    private static IDataService? Service(string store)
    {
        var json = new JsonSerializerModule();
        return store switch
        {
            "PlayerPrefsModule" => new PlayerPrefsModule(json),
            "SecurePlayerPrefsModule" => new SecurePlayerPrefsModule(json),
            "SecurePlayerPrefsUtilModule" => new SecurePlayerPrefsUtilModule(json),
            _ => null,
        };
    }

    private static (Action<string, string> Set, Func<string, string, string> Get, Func<string, bool> Has) Strings(string store)
    {
        var service = Service(store);
        return store switch
        {
            "Prefs" => (Prefs.SetString, Prefs.GetString, Prefs.HasKey),
            "SecurityPlayerPrefs" => (SecurityPlayerPrefs.SetString, SecurityPlayerPrefs.GetString, SecurityPlayerPrefs.HasKey),
            "EncryptedPrefs" => (EncryptedPrefs.SetString, EncryptedPrefs.GetString, EncryptedPrefs.HasKey),
            _ => (service!.SetString, service.GetString, service.HasKey),
        };
    }
}
