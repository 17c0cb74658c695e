using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vexel;

/// <summary>
/// Encrypted int, float and string values in the preference store, for editor runs. A value is stored as a
/// preference string under <c>enc.</c> + key: Base64 of a format byte, a type byte, a 12-byte nonce, a 16-byte tag
/// and the AES-GCM ciphertext of the value (ints and floats as 4 little-endian bytes, strings as UTF-8). The key and
/// type are authenticated with it, so a changed record, or one copied to another key, reads as missing.
/// The cipher key is derived from the setting <c>editorPrefs.passPhrase</c>. Keys and values follow the rules of
/// <see cref="IPrefsStore"/>: a null key throws, a null string is the empty text, a lone surrogate is refused.
/// </summary>
public static class EncryptedPrefs
{
    public const string KeyPrefix = "enc.";
    public const string PassPhraseSetting = "editorPrefs.passPhrase";

    internal const string DefaultPassPhrase = "15ed68bc18032384caca7d1d659bb710";

    private const byte FormatVersion = 1;
    private const byte IntType = (byte)'i';
    private const byte FloatType = (byte)'f';
    private const byte StringType = (byte)'s';
    private const int HeaderSize = 2;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int Iterations = 10_000;

    private static readonly byte[] s_key = Rfc2898DeriveBytes.Pbkdf2(
        Encoding.UTF8.GetBytes(Settings.Get(PassPhraseSetting, DefaultPassPhrase)),
        Encoding.UTF8.GetBytes("Vexel.EncryptedPrefs"),
        Iterations,
        HashAlgorithmName.SHA256,
        32);

    public static void SetInt(string key, int value)
    {
        if (IsWritable(key, []))
        {
            var payload = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(payload, value);
            Write(key, IntType, payload);
        }
    }

    public static void SetFloat(string key, float value)
    {
        if (IsWritable(key, []))
        {
            var payload = new byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(payload, value);
            Write(key, FloatType, payload);
        }
    }

    public static void SetString(string key, string value)
    {
        value ??= string.Empty;
        if (IsWritable(key, value))
        {
            Write(key, StringType, Encoding.UTF8.GetBytes(value));
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, IntType) is { Length: 4 } payload ? BinaryPrimitives.ReadInt32LittleEndian(payload) : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, FloatType) is { Length: 4 } payload ? BinaryPrimitives.ReadSingleLittleEndian(payload) : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, StringType) is { } payload ? Encoding.UTF8.GetString(payload) : defaultValue;

    /// <summary>Whether a readable encrypted value of any type is stored under the key.</summary>
    public static bool HasKey(string key) => Read(key, null) is not null;

    private static bool IsWritable(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (PrefsText.IsWellFormed(key) && PrefsText.IsWellFormed(value))
        {
            return true;
        }

        Log.Error("Encrypted preference not written, " + PrefsText.LoneSurrogateMessage + ": " + key);
        return false;
    }

    private static void Write(string key, byte type, byte[] payload)
    {
        var record = new byte[HeaderSize + NonceSize + TagSize + payload.Length];
        record[0] = FormatVersion;
        record[1] = type;
        var nonce = record.AsSpan(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(s_key, TagSize);
        aes.Encrypt(nonce, payload, record.AsSpan(HeaderSize + NonceSize + TagSize), record.AsSpan(HeaderSize + NonceSize, TagSize), AssociatedData(key, type));
        Prefs.SetString(KeyPrefix + key, Convert.ToBase64String(record));
    }

    /// <summary>The decrypted payload, or null when the record is missing, unreadable or of another type than <paramref name="type"/>.</summary>
    private static byte[]? Read(string key, byte? type)
    {
        ArgumentNullException.ThrowIfNull(key);
        var text = Prefs.GetString(KeyPrefix + key, string.Empty);
        if (text.Length == 0)
        {
            return null;
        }

        byte[] record;
        try
        {
            record = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            Log.Warning("Encrypted preference unreadable: " + key);
            return null;
        }

        if (record.Length < HeaderSize + NonceSize + TagSize || record[0] != FormatVersion)
        {
            Log.Warning("Encrypted preference unreadable: " + key);
            return null;
        }

        if (type is not null && record[1] != type)
        {
            return null;
        }

        var payload = new byte[record.Length - HeaderSize - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(s_key, TagSize);
            aes.Decrypt(
                record.AsSpan(HeaderSize, NonceSize),
                record.AsSpan(HeaderSize + NonceSize + TagSize),
                record.AsSpan(HeaderSize + NonceSize, TagSize),
                payload,
                AssociatedData(key, record[1]));
        }
        catch (AuthenticationTagMismatchException)
        {
            Log.Warning("Encrypted preference unreadable: " + key);
            return null;
        }

        return payload;
    }

    private static byte[] AssociatedData(string key, byte type) => [type, .. Encoding.UTF8.GetBytes(key)];
}
