/*
 * Checks that EncryptedPrefs gives back what was set, answers the default for a wrong type or a
 * missing key, and treats an altered record as missing. Values go through EncryptedPrefs into a
 * memory store installed as the static Vexel.Prefs.Store, so a test can look at or replace the raw
 * record behind its back. The log scope shows which of these cases are reported.
 */
namespace Vexel.Tests.Prefs;

[Collection(nameof(EngineStatics))]
public sealed class EncryptedPrefsTests : IDisposable
{
    private readonly ProcessScope _log = new();
    private readonly MemoryPrefsStore _store = new();

    public EncryptedPrefsTests() => Vexel.Prefs.Store = _store;

    public void Dispose()
    {
        // The store is static, so a fresh one is put in place to keep these records from later
        // tests.
        Vexel.Prefs.Store = new MemoryPrefsStore();
        _log.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_read_back_unchanged(int value)
    {
        EncryptedPrefs.SetInt("i", value);
        Assert.Equal(value, EncryptedPrefs.GetInt("i", 7));
    }

    /// <summary>
    /// Bits are compared because -0f equals 0f as a number, which would hide a lost sign.
    /// </summary>
    [Theory]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.Epsilon)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        EncryptedPrefs.SetFloat("f", value);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(EncryptedPrefs.GetFloat("f", 7f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("héllo\nwörld 🎮 \0")]
    public void Strings_read_back_unchanged_and_are_not_stored_in_the_clear(string value)
    {
        EncryptedPrefs.SetString("s", value);

        Assert.Equal(value, EncryptedPrefs.GetString("s", "default"));
        Assert.True(EncryptedPrefs.HasKey("s"));
        var stored = (string)_store.Values[EncryptedPrefs.KeyPrefix + "s"];
        // An empty text is contained in every string, so the check below would fail for it.
        if (value.Length > 0)
        {
            Assert.DoesNotContain(value, stored, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_value_of_another_type_or_no_value_reads_as_the_default()
    {
        EncryptedPrefs.SetInt("i", 4);
        EncryptedPrefs.SetString("s", "5");
        // Written without the key prefix, so EncryptedPrefs must not find it.
        Vexel.Prefs.SetInt("plain", 6);

        Assert.Equal(-1f, EncryptedPrefs.GetFloat("i", -1f));
        Assert.Equal("d", EncryptedPrefs.GetString("i", "d"));
        Assert.Equal(-1, EncryptedPrefs.GetInt("s", -1));
        Assert.Equal(-1, EncryptedPrefs.GetInt("plain", -1));
        Assert.Equal(-1, EncryptedPrefs.GetInt("none", -1));
        Assert.True(EncryptedPrefs.HasKey("i"));
        Assert.False(EncryptedPrefs.HasKey("plain"));
        Assert.False(EncryptedPrefs.HasKey("none"));
        // A wrong type or a missing key is an ordinary answer and logs nothing, unlike an altered
        // record.
        Assert.Empty(_log.LogSink.Entries);
    }

    /// <summary>
    /// Each change takes the stored Base64 text and answers its replacement. The last one answers
    /// an intact record of the same number saved under another key, so it is refused only if a
    /// record is tied to its own key.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Tampers => new()
    {
        { "one byte changed", s => Rewrite(s, b => b[^1] ^= 1) },
        { "the type byte changed", s => Rewrite(s, b => b[1] = (byte)'s') },
        { "cut short", s => Convert.ToBase64String(Convert.FromBase64String(s)[..10]) },
        { "not Base64", _ => "#not base64#" },
        { "another key's record", _ => OtherRecord() },
    };

    [Theory]
    [MemberData(nameof(Tampers))]
    public void A_changed_record_reads_as_missing_without_throwing(string tamper, Func<string, string> change)
    {
        EncryptedPrefs.SetInt("i", 12345);
        var key = EncryptedPrefs.KeyPrefix + "i";
        // Goes straight to the store, past EncryptedPrefs, so the altered text is kept as it is.
        _store.SetString(key, change((string)_store.Values[key]));

        Assert.Equal(-1, EncryptedPrefs.GetInt("i", -1));
        Assert.False(EncryptedPrefs.HasKey("i"), tamper);
        Assert.Contains("Encrypted preference unreadable: i", _log.LogSink.Messages);
    }

    private static string Rewrite(string stored, Action<byte[]> change)
    {
        var bytes = Convert.FromBase64String(stored);
        change(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Reads the raw record through Vexel.Prefs, which uses the same store but does not decode it.
    /// </summary>
    private static string OtherRecord()
    {
        EncryptedPrefs.SetInt("other", 12345);
        return Vexel.Prefs.GetString(EncryptedPrefs.KeyPrefix + "other", "");
    }
}
