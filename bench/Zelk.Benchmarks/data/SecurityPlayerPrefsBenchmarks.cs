using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vexel;

namespace Zelk.Benchmarks.data;

/// <summary>
/// Encrypted reads and writes of a 200-character text and of an int, each against its baseline: the same work the
/// stored format needs done by hand with the same primitives (UTF-8, MD5 and hex of the salted key and of the value,
/// AES-256-CBC on one AES object made in the set-up, Base64, the number's text, the store's lookup), so the
/// ratio shows what the class adds. The key derivation, which the static initialiser runs once, stands alone.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class SecurityPlayerPrefsBenchmarks
{
    private const string Key = "PlayerData";
    private const string IntKey = "Coins";
    private const int IntValue = 123456;
    private const int HashLength = 32;

    private readonly string _value = new('v', 200);
    private Aes _aes = null!;
    private byte[] _iv = null!;
    private string _saltForKey = null!;
    private (string KeyPhrase, string ValuePhrase, byte[] Salt) _secrets;

    [GlobalSetup]
    public void Setup()
    {
        Prefs.Store = new MemoryPrefsStore();
        SecurityPlayerPrefs.SetString(Key, _value);
        SecurityPlayerPrefs.SetInt(IntKey, IntValue);

        var (keyPhrase, valuePhrase, salt) = SecurityPlayerPrefs.ReadSecrets();
        _secrets = (keyPhrase, valuePhrase, salt!);
        var (saltForKey, keys, iv) = SecurityPlayerPrefs.Derive(keyPhrase, valuePhrase, salt!);
        _aes = Aes.Create();
        _aes.Key = keys;
        _iv = iv;
        _saltForKey = saltForKey;
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read text")]
    public string ReadTextByHand() => ReadByHand(Key);

    [Benchmark]
    [BenchmarkCategory("read text")]
    public string GetString() => SecurityPlayerPrefs.GetString(Key, "");

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write text")]
    public void WriteTextByHand() => WriteByHand(Key, _value);

    [Benchmark]
    [BenchmarkCategory("write text")]
    public void SetString() => SecurityPlayerPrefs.SetString(Key, _value);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read int")]
    public int ReadIntByHand() =>
        int.TryParse(ReadByHand(IntKey), NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : 0;

    [Benchmark]
    [BenchmarkCategory("read int")]
    public int GetInt() => SecurityPlayerPrefs.GetInt(IntKey, 0);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write int")]
    public void WriteIntByHand() => WriteByHand(IntKey, IntValue.ToString(CultureInfo.InvariantCulture));

    [Benchmark]
    [BenchmarkCategory("write int")]
    public void SetInt() => SecurityPlayerPrefs.SetInt(IntKey, IntValue);

    [Benchmark]
    [BenchmarkCategory("derive")]
    public int KeyDerivation() => SecurityPlayerPrefs.Derive(_secrets.KeyPhrase, _secrets.ValuePhrase, _secrets.Salt).Keys.Length;

    private static string Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private string ReadByHand(string key)
    {
        var stored = Prefs.GetString(Hex(key + _saltForKey), "");
        var plain = Encoding.UTF8.GetString(_aes.DecryptCbc(Convert.FromBase64String(stored), _iv, PaddingMode.PKCS7));
        var value = plain[..^HashLength];
        return string.Equals(Hex(value), plain[^HashLength..], StringComparison.Ordinal) ? value : "";
    }

    private void WriteByHand(string key, string value)
    {
        var cipher = _aes.EncryptCbc(Encoding.UTF8.GetBytes(value + Hex(value)), _iv, PaddingMode.PKCS7);
        Prefs.SetString(Hex(key + _saltForKey), Convert.ToBase64String(cipher));
    }
}
