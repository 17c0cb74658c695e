using System.Globalization;
using Newtonsoft.Json.Linq;
using Vexel;

namespace Zelk.Tests.data;

[Collection(nameof(FrameworkStatics))]
public sealed class SecurityPlayerPrefsTests : IDisposable
{
    private static readonly JObject s_vectors =
        JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "SecurityPlayerPrefsVectors.json")));

    private readonly ProcessScope _scope = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly TempFolder _folder = new();
    private readonly bool _editor = App.IsEditor;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        App.IsEditor = _editor;
        Settings.FilePath = null;
        SecurityPlayerPrefs.LoadSettings();
        _folder.Dispose();
        _scope.Dispose();
    }

    public static TheoryData<string, string, string, string> Vectors()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var c in s_vectors["cases"]!)
        {
            data.Add((string)c["key"]!, (string)c["value"]!, (string)c["prefKey"]!, (string)c["stored"]!);
        }

        return data;
    }

    [Fact]
    public void The_default_settings_derive_the_recorded_salt_key_and_iv()
    {
        var (keyPhrase, valuePhrase, salt) = SecurityPlayerPrefs.ReadSecrets();
        var (saltForKey, keys, iv) = SecurityPlayerPrefs.Derive(keyPhrase, valuePhrase, salt!);

        Assert.Null(SecurityPlayerPrefs.CheckSettings());
        Assert.Equal((string)s_vectors["saltForKey"]!, saltForKey);
        Assert.Equal((string)s_vectors["cipherKey"]!, Convert.ToHexStringLower(keys));
        Assert.Equal((string)s_vectors["iv"]!, Convert.ToHexStringLower(iv));
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Writes_and_reads_the_recorded_records(string key, string value, string prefKey, string stored)
    {
        SecurityPlayerPrefs.SetString(key, value);
        Assert.Equal(stored, Assert.Single(_scope.Store.Values, v => v.Key == prefKey).Value);

        _scope.Store.DeleteAll();
        _scope.Store.SetString(prefKey, stored);
        var expected = value.Length > 0 ? value : "missing";
        Assert.Equal(expected, SecurityPlayerPrefs.GetString(key, "missing"));
        Assert.Equal(value.Length > 0, SecurityPlayerPrefs.HasKey(key));
    }

    [Fact]
    public void Typed_values_are_stored_as_their_text()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        SecurityPlayerPrefs.SetInt("score", -5);
        SecurityPlayerPrefs.SetFloat("volume", 0.75f);
        SecurityPlayerPrefs.SetLong("big", 9007199254740993);

        foreach (var (key, value) in new[] { ("score", "-5"), ("volume", "0.75"), ("big", "9007199254740993") })
        {
            Assert.Equal(value, SecurityPlayerPrefs.GetString(key, ""));
        }

        Assert.Equal(-5, SecurityPlayerPrefs.GetInt("score", 0));
        Assert.Equal(0.75f, SecurityPlayerPrefs.GetFloat("volume", 0f));
        Assert.Equal(9007199254740993, SecurityPlayerPrefs.GetLong("big", 0));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Ints_and_longs_read_back_unchanged(int value)
    {
        SecurityPlayerPrefs.SetInt("i", value);
        SecurityPlayerPrefs.SetLong("l", value * 4_000_000_000L);

        Assert.Equal(value, SecurityPlayerPrefs.GetInt("i", 1));
        Assert.Equal(value * 4_000_000_000L, SecurityPlayerPrefs.GetLong("l", 1));
    }

    [Theory]
    [InlineData("", 1.5f, "1.5")]
    [InlineData("de-DE", 1.5f, "1,5")]
    [InlineData("", 1.23456789f, "1.234568")]
    [InlineData("", 12345678f, "1.234568E+07")]
    [InlineData("", 0.00001f, "1E-05")]
    [InlineData("", 0.0001f, "0.0001")]
    [InlineData("", -1234567f, "-1234567")]
    public void Floats_are_written_with_seven_significant_digits_in_the_current_culture(string culture, float value, string text)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        SecurityPlayerPrefs.SetFloat("f", value);

        Assert.Equal(text, SecurityPlayerPrefs.GetString("f", ""));
        Assert.Equal(float.Parse(text, CultureInfo.CurrentCulture), SecurityPlayerPrefs.GetFloat("f", 0f));
    }

    [Fact]
    public void A_float_written_under_another_decimal_point_is_not_read_as_a_group_separator()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        SecurityPlayerPrefs.SetFloat("f", 1.5f);

        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal(1.5f, SecurityPlayerPrefs.GetFloat("f", 0f));
    }

    [Theory]
    [InlineData("he-IL", "he-IL")]
    [InlineData("ar-SA", "ar-SA")]
    [InlineData("de-DE", "")]
    [InlineData("sv-SE", "fr-FR")]
    [InlineData("fa-IR", "en-US")]
    public void Negative_numbers_read_back_under_cultures_with_other_signs_and_separators(string written, string read)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(written);
        SecurityPlayerPrefs.SetInt("i", -5);
        SecurityPlayerPrefs.SetLong("l", -5_000_000_000);
        SecurityPlayerPrefs.SetFloat("f", -1.5f);
        SecurityPlayerPrefs.SetFloat("e", 2.5e-7f);
        Assert.Equal(("-5", "-5000000000"), (SecurityPlayerPrefs.GetString("i", ""), SecurityPlayerPrefs.GetString("l", "")));

        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(read);
        Assert.Equal(
            (-5, -5_000_000_000L, -1.5f, 2.5e-7f),
            (SecurityPlayerPrefs.GetInt("i", 0), SecurityPlayerPrefs.GetLong("l", 0), SecurityPlayerPrefs.GetFloat("f", 0f), SecurityPlayerPrefs.GetFloat("e", 0f)));
    }

    [Fact]
    public void Text_that_is_no_number_reads_as_the_default()
    {
        SecurityPlayerPrefs.SetString("s", "twelve");
        SecurityPlayerPrefs.SetString("huge", "99999999999");

        Assert.Equal(7, SecurityPlayerPrefs.GetInt("s", 7));
        Assert.Equal(7L, SecurityPlayerPrefs.GetLong("s", 7));
        Assert.Equal(7f, SecurityPlayerPrefs.GetFloat("s", 7f));
        Assert.Equal(7, SecurityPlayerPrefs.GetInt("huge", 7));
    }

    [Fact]
    public void Keys_are_salted_digests_that_do_not_show_the_callers_key()
    {
        SecurityPlayerPrefs.SetString("PlayerData", "a");
        SecurityPlayerPrefs.SetString("PlayerDatb", "a");

        Assert.Equal(2, _scope.Store.Values.Count);
        foreach (var (prefKey, stored) in _scope.Store.Values)
        {
            Assert.Matches("^[0-9a-f]{32}$", prefKey);
            Assert.DoesNotContain("PlayerDat", (string)stored);
        }

        Assert.NotEqual(SecurityPlayerPrefs.MakeHash("PlayerData"), SecurityPlayerPrefs.PrefsKey("PlayerData"));
    }

    public static TheoryData<string, Func<string, string>> Tampers => new()
    {
        { "first character changed", s => Change(s, 0) },
        { "a middle character changed", s => Change(s, s.Length / 2) },
        { "a character of the last block changed", s => Change(s, s.Length - 4) },
        { "cut by a block", s => Convert.ToBase64String(Convert.FromBase64String(s)[..^16]) },
        { "cut to one block", s => Convert.ToBase64String(Convert.FromBase64String(s)[..16]) },
        { "cut inside a block", s => Convert.ToBase64String(Convert.FromBase64String(s)[..^3]) },
        { "cut inside the Base64 text", s => s[..^5] },
        { "not Base64", _ => "not*base64!" },
        { "a plain value", _ => "12" },
        { "the digest upper-cased", _ => SecurityPlayerPrefs.Encrypt("hidden" + SecurityPlayerPrefs.MakeHash("hidden").ToUpperInvariant()) },
        { "no digest", _ => SecurityPlayerPrefs.Encrypt("hidden") },
    };

    [Theory]
    [MemberData(nameof(Tampers))]
    public void A_changed_or_cut_record_reads_as_missing_without_throwing(string tamper, Func<string, string> change)
    {
        SecurityPlayerPrefs.SetString("k", "hidden value that spans blocks");
        var prefKey = SecurityPlayerPrefs.PrefsKey("k");
        _scope.Store.SetString(prefKey, change((string)_scope.Store.Values[prefKey]));

        Assert.Equal("default", SecurityPlayerPrefs.GetString("k", "default"));
        Assert.False(SecurityPlayerPrefs.HasKey("k"), tamper);
        Assert.Equal(3, SecurityPlayerPrefs.GetInt("k", 3));
        Assert.Contains("Secure preference unreadable: k", _scope.LogSink.Messages);
        Assert.DoesNotContain(_scope.LogSink.Messages, m => m.Contains("hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_text_reads_as_missing()
    {
        SecurityPlayerPrefs.SetString("k", "");

        Assert.Equal("default", SecurityPlayerPrefs.GetString("k", "default"));
        Assert.False(SecurityPlayerPrefs.HasKey("k"));
        Assert.Empty(_scope.LogSink.Entries);
    }

    [Fact]
    public void Delete_key_removes_one_record_and_delete_all_the_plain_values_too()
    {
        SecurityPlayerPrefs.SetString("a", "1");
        SecurityPlayerPrefs.SetString("b", "2");
        Prefs.SetInt("plain", 3);

        SecurityPlayerPrefs.DeleteKey("a");
        Assert.False(SecurityPlayerPrefs.HasKey("a"));
        Assert.True(SecurityPlayerPrefs.HasKey("b"));

        SecurityPlayerPrefs.DeleteAll();
        Assert.False(SecurityPlayerPrefs.HasKey("b"));
        Assert.False(Prefs.HasKey("plain"));

        SecurityPlayerPrefs.Save();
        Assert.Equal(1, _scope.Store.SaveCount);
    }

    [Fact]
    public void Encryption_on_several_threads_at_once_gives_the_same_texts_as_on_one()
    {
        var values = Enumerable.Range(0, 64).Select(i => new string('v', i * 7)).ToArray();
        var expected = values.Select(SecurityPlayerPrefs.Encrypt).ToArray();

        Parallel.For(0, 4 * values.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, n =>
        {
            var i = n % values.Length;
            Assert.Equal(expected[i], SecurityPlayerPrefs.Encrypt(values[i]));
            Assert.Equal(values[i], SecurityPlayerPrefs.Decrypt(expected[i]));
        });
    }

    [Fact]
    public void The_secrets_come_from_the_settings()
    {
        UseSettings("""{"securePrefs.keyPhrase":"phrase a","securePrefs.valuePhrase":"phrase b","securePrefs.salt":"0001020304050607"}""");

        var (keyPhrase, valuePhrase, salt) = SecurityPlayerPrefs.ReadSecrets();
        Assert.Equal(("phrase a", "phrase b", "0001020304050607"), (keyPhrase, valuePhrase, Convert.ToHexStringLower(salt!)));
        SecurityPlayerPrefs.SetString("k", "v");
        var (saltForKey, _, _) = SecurityPlayerPrefs.Derive(keyPhrase, valuePhrase, salt!);
        Assert.Equal(SecurityPlayerPrefs.MakeHash("k" + saltForKey), Assert.Single(_scope.Store.Values).Key);
        Assert.Equal("v", SecurityPlayerPrefs.GetString("k", ""));
    }

    [Theory]
    [InlineData("too short")]
    [InlineData("00010203040506070")]
    [InlineData("000102030405060g")]
    [InlineData(" 0001020304050607")]
    public void An_invalid_salt_is_reported_and_no_record_is_written_or_read_under_another_key(string salt)
    {
        SecurityPlayerPrefs.SetString("k", "written before");
        var before = _scope.Store.Values.ToDictionary();
        UseSettings("{\"securePrefs.salt\":\"" + salt + "\"}");

        SecurityPlayerPrefs.SetString("k", "v");
        SecurityPlayerPrefs.SetInt("i", 1);
        SecurityPlayerPrefs.DeleteKey("k");

        var problem = SecurityPlayerPrefs.CheckSettings();
        Assert.NotNull(problem);
        Assert.Contains("securePrefs.salt", problem);
        Assert.Equal(before, _scope.Store.Values);
        Assert.Equal(("d", 7, false), (SecurityPlayerPrefs.GetString("k", "d"), SecurityPlayerPrefs.GetInt("i", 7), SecurityPlayerPrefs.HasKey("k")));
        var errors = _scope.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(
            [problem, "Secure preference not written, invalid setting securePrefs.salt: k", "Secure preference not written, invalid setting securePrefs.salt: i"],
            errors);
        Assert.DoesNotContain(_scope.LogSink.Messages, m => m.Contains(salt, StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => SecurityPlayerPrefs.Encrypt("v"));
    }

    [Theory]
    [InlineData(false, "{}", "securePrefs.keyPhrase, securePrefs.valuePhrase, securePrefs.salt, editorPrefs.passPhrase")]
    [InlineData(false, """{"securePrefs.salt":"0001020304050607","editorPrefs.passPhrase":"hidden d"}""", "securePrefs.keyPhrase, securePrefs.valuePhrase")]
    [InlineData(false, """{"securePrefs.keyPhrase":"hidden a","securePrefs.valuePhrase":"hidden b","securePrefs.salt":"0001020304050607","editorPrefs.passPhrase":"hidden d"}""", null)]
    [InlineData(true, "{}", null)]
    public void A_device_run_on_built_in_secrets_warns_once_naming_the_settings(bool editor, string settings, string? named)
    {
        App.IsEditor = editor;
        UseSettings(settings);
        SecurityPlayerPrefs.SetString("k", "v");
        SecurityPlayerPrefs.GetString("k", "");
        SecurityPlayerPrefs.CheckSettings();

        var warnings = _scope.LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (named is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Equal("Built-in encryption secrets in use, set these for a release: " + named, Assert.Single(warnings));
        }

        Assert.DoesNotContain(_scope.LogSink.Messages, m => m.Contains("hidden", StringComparison.Ordinal) || m.Contains("0001", StringComparison.Ordinal));
    }

    [Fact]
    public void The_readme_lists_every_secret_setting_with_its_environment_variable()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "README.md")))
        {
            folder = folder.Parent ?? throw new FileNotFoundException("README.md above " + AppContext.BaseDirectory);
        }

        var readme = File.ReadAllText(Path.Combine(folder.FullName, "README.md"));
        var settings = readme[readme.IndexOf("## Data and settings", StringComparison.Ordinal)..];
        Assert.All(SecurityPlayerPrefs.SecretSettings, setting =>
            Assert.Contains($"| `{setting}` | `{Settings.EnvironmentName(setting)}` |", settings, StringComparison.Ordinal));
    }

    /// <summary>Points the settings at a file holding <paramref name="json"/> and reads them again.</summary>
    private void UseSettings(string json)
    {
        var file = Path.Combine(_folder.Path, Settings.FileName);
        File.WriteAllText(file, json);
        Settings.FilePath = file;
        SecurityPlayerPrefs.LoadSettings();
    }

    private static string Change(string base64, int index)
    {
        var chars = base64.ToCharArray();
        chars[index] = chars[index] == 'A' ? 'B' : 'A';
        return new string(chars);
    }
}
