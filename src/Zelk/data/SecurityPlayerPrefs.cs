using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Vexel;

namespace Zelk;

/// <summary>
/// Values in the preference store that a player can neither read nor change unnoticed. The key is replaced by
/// MD5(key + a salt derived from pass phrase A); the value is stored as Base64 of AES-256-CBC-PKCS#7 (key and IV
/// derived from pass phrase B) of its UTF-8 text followed by the MD5 hex digest of that text. A record that fails
/// to decode or to match its digest reads as missing. This layout is the stored format: changing any step makes
/// existing players' records unreadable. Keys and values follow the rules of <see cref="IPrefsStore"/>: a null key
/// throws, a null string is the empty text (which reads as missing), a lone surrogate is refused and a key
/// holding one reads as missing, since its digest would be that of another key.
/// </summary>
public static class SecurityPlayerPrefs
{
    internal const string KEY_PHRASE_SETTING = "securePrefs.keyPhrase";
    internal const string VALUE_PHRASE_SETTING = "securePrefs.valuePhrase";
    internal const string SALT_SETTING = "securePrefs.salt";

    internal const string DEFAULT_KEY_PHRASE = "c4341e32186fc9e03f9f11d05f82ea3e";
    internal const string DEFAULT_VALUE_PHRASE = "466f536998b0aeaae53ce41effcb02ba";
    internal const string DEFAULT_SALT = "9137f6fb8db37b07";

    internal const int ITERATIONS = 1000;
    internal const int SALT_BYTES = 8;

    private const int keySize = 256;
    private const int blockSize = 128;
    private const int _hashLen = 32;

    private static readonly string[] s_secretSettings = [KEY_PHRASE_SETTING, VALUE_PHRASE_SETTING, SALT_SETTING, EncryptedPrefs.PassPhraseSetting];

    private static string? s_problem;
    private static string _saltForKey = string.Empty;
    private static byte[] _iv = [];

    /// <summary>The one AES object with the cipher key, null while the settings are unusable. Locked: an AES object is not safe on two threads at once.</summary>
    private static Aes? s_aes;

    static SecurityPlayerPrefs() => LoadSettings();

    /// <summary>Every setting that keys an encrypted store, the editor's included.</summary>
    internal static IReadOnlyList<string> SecretSettings => s_secretSettings;

    /// <summary>
    /// What is wrong with the encryption settings, naming the setting but never its value, or null when they are
    /// usable. While there is a problem no record is written (an error line says so) and every read answers the
    /// caller's default, so nothing lands under a key that was not configured. Call it at start-up to tell the
    /// player before the window shows.
    /// </summary>
    public static string? CheckSettings() => s_problem;

    public static byte[] Encrypt(byte[] input)
    {
        var aes = Cipher();
        lock (aes)
        {
            return aes.EncryptCbc(input, _iv, PaddingMode.PKCS7);
        }
    }

    /// <summary>Throws <see cref="CryptographicException"/> for a length that is no whole block or for bad padding.</summary>
    public static byte[] Decrypt(byte[] input)
    {
        var aes = Cipher();
        lock (aes)
        {
            return aes.DecryptCbc(input, _iv, PaddingMode.PKCS7);
        }
    }

    public static string Encrypt(string input) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(input)));

    /// <summary>Throws <see cref="FormatException"/> for text that is not Base64, and as <see cref="Decrypt(byte[])"/>.</summary>
    public static string Decrypt(string input) => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(input)));

    /// <summary>The MD5 digest of the UTF-8 text as 32 lower-case hexadecimal digits.</summary>
    public static string MakeHash(string original) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(original)));

    public static void SetInt(string key, int value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetLong(string key, long value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Written in the current culture with at most 7 significant digits.</summary>
    public static void SetFloat(string key, float value) => SetSecurityValue(key, value.ToString("G7", CultureInfo.CurrentCulture));

    public static void SetString(string key, string value) => SetSecurityValue(key, value ?? string.Empty);

    public static int GetInt(string key, int defaultValue) => GetNumber(key, NumberStyles.Integer, defaultValue);

    public static long GetLong(string key, long defaultValue) => GetNumber(key, NumberStyles.Integer, defaultValue);

    public static float GetFloat(string key, float defaultValue) => GetNumber(key, NumberStyles.Float, defaultValue);

    public static string GetString(string key, string defaultValue)
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 ? text : defaultValue;
    }

    /// <summary>False also for a record that fails its check and for a stored empty text.</summary>
    public static bool HasKey(string key) => GetSecurityValue(key).Length > 0;

    public static void DeleteKey(string key)
    {
        if (IsAddressable(key))
        {
            Prefs.DeleteKey(PrefsKey(key));
        }
    }

    /// <summary>Deletes every preference of the app, plain ones included.</summary>
    public static void DeleteAll() => Prefs.DeleteAll();

    public static void Save() => Prefs.Save();

    internal static string PrefsKey(string key) => MakeHash(key + _saltForKey);

    /// <summary>
    /// Reads the settings and derives the key-name salt, cipher key and IV from them; the static initialiser runs
    /// it once, tests again after changing the settings. A device run on built-in secrets says so once.
    /// </summary>
    internal static void LoadSettings()
    {
        WarnOfBuiltInSecrets();
        var (keyPhrase, valuePhrase, salt) = ReadSecrets();
        if (salt is null)
        {
            s_aes = null;
            _saltForKey = string.Empty;
            _iv = [];
            s_problem = "Invalid setting " + SALT_SETTING + " (" + (SALT_BYTES * 2).ToString(CultureInfo.InvariantCulture)
                + " hexadecimal digits expected): secure preferences are neither written nor read";
            Log.Error(s_problem);
            return;
        }

        var (saltForKey, keys, iv) = Derive(keyPhrase, valuePhrase, salt);
        var aes = Aes.Create();
        aes.Key = keys;
        (s_aes, _saltForKey, _iv, s_problem) = (aes, saltForKey, iv, null);
    }

    /// <summary>The pass phrases and salt from the settings; the salt is null when it is not 16 hexadecimal digits.</summary>
    internal static (string KeyPhrase, string ValuePhrase, byte[]? Salt) ReadSecrets()
    {
        var keyPhrase = Settings.Get(KEY_PHRASE_SETTING, DEFAULT_KEY_PHRASE);
        var valuePhrase = Settings.Get(VALUE_PHRASE_SETTING, DEFAULT_VALUE_PHRASE);
        var saltText = Settings.Get(SALT_SETTING, DEFAULT_SALT);
        var valid = saltText.Length == SALT_BYTES * 2 && saltText.All(char.IsAsciiHexDigit);
        return (keyPhrase, valuePhrase, valid ? Convert.FromHexString(saltText) : null);
    }

    /// <summary>The key-name salt, and the cipher key and IV as the first 48 bytes of one PBKDF2 output.</summary>
    internal static (string SaltForKey, byte[] Keys, byte[] Iv) Derive(string keyPhrase, string valuePhrase, byte[] salt)
    {
        var saltForKey = Convert.ToBase64String(
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(keyPhrase), salt, ITERATIONS, HashAlgorithmName.SHA1, blockSize / 8));
        var stream = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(valuePhrase), salt, ITERATIONS, HashAlgorithmName.SHA1, (keySize / 8) + (blockSize / 8));
        return (saltForKey, stream[..(keySize / 8)], stream[(keySize / 8)..]);
    }

    private static void SetSecurityValue(string key, string value)
    {
        if (s_problem is not null)
        {
            ArgumentNullException.ThrowIfNull(key);
            Log.Error("Secure preference not written, invalid setting " + SALT_SETTING + ": " + key);
            return;
        }

        if (!IsAddressable(key) || !PrefsText.IsWellFormed(value))
        {
            Log.Error("Secure preference not written, " + PrefsText.LoneSurrogateMessage + ": " + key);
            return;
        }

        Prefs.SetString(PrefsKey(key), Encrypt(value + MakeHash(value)));
    }

    /// <summary>Throws for a null key; false for one that no record can be kept under, or while the settings are unusable.</summary>
    private static bool IsAddressable(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return s_problem is null && PrefsText.IsWellFormed(key);
    }

    private static string GetSecurityValue(string key)
    {
        if (!IsAddressable(key))
        {
            return string.Empty;
        }

        var text = Prefs.GetString(PrefsKey(key), string.Empty);
        if (text.Length == 0)
        {
            return string.Empty;
        }

        string plain;
        try
        {
            plain = Decrypt(text);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warning("Secure preference unreadable: " + key);
            return string.Empty;
        }

        if (plain.Length < _hashLen)
        {
            Log.Warning("Secure preference unreadable: " + key);
            return string.Empty;
        }

        var value = plain[..^_hashLen];
        if (!string.Equals(MakeHash(value), plain[^_hashLen..], StringComparison.Ordinal))
        {
            Log.Warning("Secure preference unreadable: " + key);
            return string.Empty;
        }

        return value;
    }

    /// <summary>
    /// Parsed in the current culture. A text it cannot read is parsed again invariantly with its culture's marks
    /// made plain: an int written with a plain minus under a culture whose minus carries direction marks (Hebrew,
    /// Arabic), or a float written before the device's culture changed. No group separators are allowed, so a
    /// foreign decimal point is never read as one.
    /// </summary>
    private static T GetNumber<T>(string key, NumberStyles styles, T defaultValue)
        where T : INumberBase<T>
    {
        var text = GetSecurityValue(key);
        if (text.Length == 0)
        {
            return defaultValue;
        }

        return T.TryParse(text, styles, CultureInfo.CurrentCulture, out var value)
            || T.TryParse(PlainNumber(text), styles, CultureInfo.InvariantCulture, out value)
            ? value
            : defaultValue;
    }

    /// <summary>A number text with direction marks dropped, the minus sign U+2212 as '-' and ',' or U+066B as '.'.</summary>
    private static string PlainNumber(string text)
    {
        var plain = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.GetUnicodeCategory(c) != UnicodeCategory.Format)
            {
                plain.Append(c switch
                {
                    '\u2212' => '-',
                    ',' or '\u066B' => '.',
                    _ => c,
                });
            }
        }

        return plain.ToString();
    }

    private static Aes Cipher() => s_aes ?? throw new InvalidOperationException(s_problem);

    private static void WarnOfBuiltInSecrets()
    {
        var unset = App.IsEditor ? [] : s_secretSettings.Where(setting => !Settings.IsSet(setting)).ToArray();
        if (unset.Length > 0)
        {
            Log.Warning("Built-in encryption secrets in use, set these for a release: " + string.Join(", ", unset));
        }
    }
}
