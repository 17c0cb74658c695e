/*
 * Runs the same set of promises against four service setups, built by name in `Create`. The
 * services write through the static `Prefs.Store`, so `ProcessScope` surrounds each case and also
 * supplies the store and log sink that some tests inspect. Stored values must survive a round
 * trip, a missing or unreadable entry must give the caller's default, and saving must reach the
 * store.
 */
using Vexel;

namespace Zelk.Tests.data;

/// <summary>What every data service promises, whatever its stored encoding.</summary>
[Collection(nameof(FrameworkStatics))]
public sealed class DataServiceTests : IDisposable
{
    private readonly ProcessScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Each name must have a matching arm in `Create`, which throws for an unknown one. Strings
    /// keep the theory rows readable and give each case a new service.
    /// </summary>
    public static TheoryData<string> Services => ["plain", "secure", "util", "plain with engine json"];

    public class Record
    {
        public int level = 1;
        public float speed = 0.5f;
        public bool sound = true;
        public string name = "";
        public DateTime seen;
        public List<int> scores = [];
    }

    /// <summary>
    /// The initial lists are deliberately not empty: a deserializer that appends to them would turn
    /// a stored [5] into [1, 2, 5].
    /// </summary>
    public class Filled
    {
        public List<int> list = [1, 2];
        public int[] array = [1, 2];
        public List<string> empty = [];
    }

    private static IDataService Create(string name)
    {
        var json = new JsonSerializerModule();
        return name switch
        {
            "plain" => new PlayerPrefsModule(json),
            "secure" => new SecurePlayerPrefsModule(json),
            "util" => new SecurePlayerPrefsUtilModule(json),
            "plain with engine json" => new PlayerPrefsModule(new EngineJsonModule()),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>
    /// The defaults passed to the getters differ from the stored values, for instance true for the
    /// key holding false, so a lost entry can't pass as a successful read. `DateTime` equality
    /// compares ticks and ignores the kind, so a changed kind would go unnoticed here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Services))]
    public void Every_value_type_reads_back_what_was_written(string service)
    {
        var data = Create(service);
        var seen = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        data.SetInt("int", -123456);
        data.SetBool("true", true);
        data.SetBool("false", false);
        data.SetFloat("float", -0.125f);
        data.SetString("string", "héllo\nwörld 🎮");
        data.SetObject("object", new Record { level = 7, speed = 2f, sound = false, name = "n", seen = seen, scores = [3, 1] });
        data.SetObject("date", seen);

        Assert.Equal(-123456, data.GetInt("int", 0));
        Assert.True(data.GetBool("true", false));
        Assert.False(data.GetBool("false", true));
        Assert.Equal(-0.125f, data.GetFloat("float", 0f));
        Assert.Equal("héllo\nwörld 🎮", data.GetString("string", ""));
        var record = data.GetObject<Record>("object", null!);
        Assert.Equal((7, 2f, false, "n", seen), (record.level, record.speed, record.sound, record.name, record.seen));
        Assert.Equal([3, 1], record.scores);
        Assert.Equal(seen, data.GetObject("date", DateTime.MinValue));
        Assert.All(new[] { "int", "true", "false", "float", "string", "object", "date" }, key => Assert.True(data.HasKey(key)));
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void Stored_collections_replace_the_constructors_and_stay_the_same_over_loads(string service)
    {
        var data = Create(service);
        data.SetObject("o", new Filled { list = [5], array = [6], empty = ["x"] });

        // Writing the loaded object back makes any growth add up, so a list that gained items on
        // load would fail at the first pass or a later one.
        for (var load = 0; load < 3; load++)
        {
            var back = data.GetObject<Filled>("o", null!);
            Assert.Equal([5], back.list);
            Assert.Equal([6], back.array);
            Assert.Equal(["x"], back.empty);
            data.SetObject("o", back);
        }

        // An empty stored list must also win over the constructor's [1, 2], and not be taken for
        // an absent value.
        data.SetObject("o", new Filled { list = [] });
        Assert.Empty(data.GetObject<Filled>("o", null!).list);
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void Saved_values_are_read_back_from_a_reopened_preference_file(string service)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, FilePrefsStore.DefaultFileName);
        Prefs.Store = new FilePrefsStore(path);
        var data = Create(service);
        data.SetInt("int", 11);
        data.SetFloat("float", 0.1f);
        data.SetString("string", "a\nb");
        data.SetObject("object", new Record { level = 12 });
        data.Save();

        // A second store over the same path has to get its values from the file written by `Save`.
        // The service isn't rebuilt, so it must follow the swapped `Prefs.Store`.
        Prefs.Store = new FilePrefsStore(path);
        Assert.Equal(11, data.GetInt("int", 0));
        Assert.Equal(0.1f, data.GetFloat("float", 0f));
        Assert.Equal("a\nb", data.GetString("string", ""));
        Assert.Equal(12, data.GetObject<Record>("object", null!).level);
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void Missing_keys_answer_the_callers_default(string service)
    {
        var data = Create(service);
        var fallback = new Record();

        Assert.Equal(3, data.GetInt("none", 3));
        Assert.True(data.GetBool("none", true));
        Assert.Equal(1.5f, data.GetFloat("none", 1.5f));
        Assert.Equal("d", data.GetString("none", "d"));
        // The very instance passed in comes back, not a copy. The next line covers a value type,
        // where null couldn't signal a miss.
        Assert.Same(fallback, data.GetObject("none", fallback));
        Assert.Equal(DateTime.MaxValue, data.GetObject("none", DateTime.MaxValue));
        Assert.False(data.HasKey("none"));
    }

    /// <summary>
    /// True is stored as 1, and 5 also reads as true. For -1, `GetBool` returns whichever default
    /// it is given, so the same entry answers true and then false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Services))]
    public void Bools_and_ints_share_one_encoding_and_minus_one_reads_as_the_default(string service)
    {
        var data = Create(service);
        data.SetBool("b", true);
        Assert.Equal(1, data.GetInt("b", 0));

        data.SetInt("b", 5);
        Assert.True(data.GetBool("b", false));

        data.SetInt("b", -1);
        Assert.True(data.GetBool("b", true));
        Assert.False(data.GetBool("b", false));
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void Text_that_is_no_object_answers_the_default_and_is_logged(string service)
    {
        var data = Create(service);
        // The JSON breaks off after the colon, so parsing fails. Writing it with `SetString` works
        // because `GetObject` reads the same entry, and the logged message names the key.
        data.SetString("o", "{\"level\":");
        var fallback = new Record();

        Assert.Same(fallback, data.GetObject("o", fallback));
        Assert.Contains("Stored object unreadable: o", _scope.LogSink.Messages);
    }

    /// <summary>
    /// One `Save` on the service must reach the store exactly once. The callback given to `Load`
    /// has not run when `Load` returns, so callers can't wait on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Services))]
    public void Save_saves_the_preference_store_and_load_never_calls_back(string service)
    {
        var data = Create(service);
        data.Save();
        Assert.Equal(1, _scope.Store.SaveCount);

        var called = false;
        data.Load(() => called = true);
        Assert.False(called);
    }
}
