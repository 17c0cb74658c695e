using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexel;

namespace Zelk.Benchmarks.data;

/// <summary>
/// An encrypted read of a 200-byte value against the primitives it cannot avoid (one AES-CBC decryption,
/// an MD5 of the key and one of the value), and the key derivation that the static initialiser runs once.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SecurityPlayerPrefsBenchmarks
{
    private const string Key = "PlayerData";

    private readonly string _value = new('v', 200);
    private Aes _aes = null!;
    private byte[] _iv = null!;
    private byte[] _cipher = null!;
    private byte[] _keyBytes = null!;
    private byte[] _valueBytes = null!;
    private (string KeyPhrase, string ValuePhrase, byte[]? Salt) _secrets;

    [GlobalSetup]
    public void Setup()
    {
        Prefs.Store = new MemoryPrefsStore();
        SecurityPlayerPrefs.SetString(Key, _value);

        _secrets = SecurityPlayerPrefs.ReadSecrets();
        var (saltForKey, keys, iv) = SecurityPlayerPrefs.Derive(_secrets.KeyPhrase, _secrets.ValuePhrase, _secrets.Salt!);
        _aes = Aes.Create();
        _aes.Key = keys;
        _iv = iv;
        _keyBytes = Encoding.UTF8.GetBytes(Key + saltForKey);
        _valueBytes = Encoding.UTF8.GetBytes(_value);
        _cipher = Convert.FromBase64String(Prefs.GetString(SecurityPlayerPrefs.PrefsKey(Key), ""));
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true)]
    public int AesAndTwoDigests()
    {
        var plain = _aes.DecryptCbc(_cipher, _iv, PaddingMode.PKCS7);
        return plain.Length + MD5.HashData(_keyBytes)[0] + MD5.HashData(_valueBytes)[0];
    }

    [Benchmark]
    public string GetString() => SecurityPlayerPrefs.GetString(Key, "");

    [Benchmark]
    public void SetString() => SecurityPlayerPrefs.SetString(Key, _value);

    [Benchmark]
    public int KeyDerivation() => SecurityPlayerPrefs.Derive(_secrets.KeyPhrase, _secrets.ValuePhrase, _secrets.Salt!).Keys.Length;
}
