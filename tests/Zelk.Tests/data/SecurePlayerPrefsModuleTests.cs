namespace Zelk.Tests.data;

[Collection(nameof(FrameworkStatics))]
public sealed class SecurePlayerPrefsModuleTests : IDisposable
{
    private readonly ProcessScope _scope = new();
    private readonly SecurePlayerPrefsModule _data = new(new JsonSerializerModule());

    public void Dispose() => _scope.Dispose();

    public class Record
    {
        public int level = 1;
    }

    [Fact]
    public void Values_land_in_the_store_as_encrypted_texts_under_derived_keys()
    {
        _data.SetBool("b", true);
        _data.SetInt("i", 42);
        _data.SetObject("o", new Record { level = 3 });

        Assert.Equal(SecurityPlayerPrefs.Encrypt("1" + SecurityPlayerPrefs.MakeHash("1")), _scope.Store.Values[SecurityPlayerPrefs.PrefsKey("b")]);
        Assert.Equal(SecurityPlayerPrefs.Encrypt("42" + SecurityPlayerPrefs.MakeHash("42")), _scope.Store.Values[SecurityPlayerPrefs.PrefsKey("i")]);
        Assert.Equal("""{"level":3}""", SecurityPlayerPrefs.GetString("o", ""));
        Assert.Equal(3, _scope.Store.Values.Count);
        Assert.DoesNotContain(_scope.Store.Values.Keys, k => k is "b" or "i" or "o");
    }

    [Fact]
    public void An_empty_string_reads_as_missing()
    {
        _data.SetString("s", "");

        Assert.Equal("d", _data.GetString("s", "d"));
        Assert.False(_data.HasKey("s"));
        var fallback = new Record();
        Assert.Same(fallback, _data.GetObject("s", fallback));
    }

    [Fact]
    public void A_tampered_record_reads_as_the_default_for_every_type()
    {
        _data.SetInt("i", 5);
        _data.SetObject("o", new Record { level = 9 });
        foreach (var key in new[] { "i", "o" })
        {
            var prefKey = SecurityPlayerPrefs.PrefsKey(key);
            var stored = ((string)_scope.Store.Values[prefKey]).ToCharArray();
            stored[2] = stored[2] == 'x' ? 'y' : 'x';
            _scope.Store.SetString(prefKey, new string(stored));
        }

        Assert.Equal(-3, _data.GetInt("i", -3));
        Assert.True(_data.GetBool("i", true));
        var fallback = new Record();
        Assert.Same(fallback, _data.GetObject("o", fallback));
        Assert.False(_data.HasKey("i"));
    }
}
