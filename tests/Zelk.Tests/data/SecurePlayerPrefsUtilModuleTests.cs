using Vexel;

namespace Zelk.Tests.data;

[Collection(nameof(FrameworkStatics))]
public sealed class SecurePlayerPrefsUtilModuleTests : IDisposable
{
    private readonly ProcessScope _scope = new();
    private readonly SecurePlayerPrefsUtilModule _data = new(new JsonSerializerModule());

    public void Dispose() => _scope.Dispose();

    public class Record
    {
        public int level = 1;
    }

    [Fact]
    public void Values_go_through_the_engines_encrypted_preferences()
    {
        _data.SetBool("b", true);
        _data.SetFloat("f", 0.25f);
        _data.SetObject("o", new Record { level = 3 });

        Assert.Equal(1, EncryptedPrefs.GetInt("b", 0));
        Assert.Equal(0.25f, EncryptedPrefs.GetFloat("f", 0f));
        Assert.Equal("""{"level":3}""", EncryptedPrefs.GetString("o", ""));
        Assert.DoesNotContain(_scope.Store.Values.Values, v => v is string s && s.Contains("level", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tampered_record_reads_as_the_default()
    {
        _data.SetObject("o", new Record { level = 9 });
        var prefKey = EncryptedPrefs.KeyPrefix + "o";
        var bytes = Convert.FromBase64String((string)_scope.Store.Values[prefKey]);
        bytes[^2] ^= 0x40;
        _scope.Store.SetString(prefKey, Convert.ToBase64String(bytes));

        var fallback = new Record();
        Assert.Same(fallback, _data.GetObject("o", fallback));
        Assert.False(_data.HasKey("o"));
    }
}
