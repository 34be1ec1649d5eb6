using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using vantor.platform.storage;

/// <summary>
/// Typed values in the device's preference store under digested key names, each value encrypted together with its
/// own digest, which every read checks: a value that fails the check reads as absent and the getter gives its default.
/// </summary>
public static class EncryptedPrefs
{
    private static EncryptedPrefsSettings? configured;
    private static Material? current;
    private static readonly Lock gate = new();

    // Made on first use; a set-up that fails is not kept, so fixing the settings and using it again works.
    private static Material material
    {
        get
        {
            if (Volatile.Read(ref current) is { } made) return made;
            lock (gate)
                return current ??= new Material(configured ?? EncryptedPrefsSettings.FromEnvironment());
        }
    }

    private const int keySize = 256;
    private const int blockSize = 128;
    private const int _hashLen = 32;

    private static string _saltForKey => material.saltForKey;

    private sealed class Material
    {
        public readonly string saltForKey;
        public readonly byte[] keys;
        public readonly byte[] iv;

        public Material(EncryptedPrefsSettings s)
        {
            s.Validate();
            saltForKey = Convert.ToBase64String(Derive(s.KeyPassPhrase, s.Salt, blockSize / 8));
            // key, then IV: consecutive bytes of one derivation
            var cipher = Derive(s.CipherPassPhrase, s.Salt, keySize / 8 + blockSize / 8);
            keys = cipher[..(keySize / 8)];
            iv = cipher[(keySize / 8)..];
        }

        private static byte[] Derive(string passPhrase, byte[] salt, int length) =>
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, 1000, HashAlgorithmName.SHA1, length);
    }

    /// <summary>
    /// Sets the pass phrases and salt; only before the first use (afterwards the stored form is fixed for the process).
    /// Without a call, <see cref="EncryptedPrefsSettings.FromEnvironment"/> applies.
    /// </summary>
    public static void Configure(EncryptedPrefsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        lock (gate)
        {
            if (current != null)
                throw new InvalidOperationException("EncryptedPrefs is already in use; configure it before the first use.");
            configured = settings;
        }
    }

    /// <summary>Lower-case hexadecimal MD5 digest of the UTF-8 bytes of <paramref name="original"/>.</summary>
#pragma warning disable CA5351 // MD5 is the documented digest of keys and stored values (a tamper check, not a secret)
    public static string MakeHash(string original) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(original)));
#pragma warning restore CA5351

    public static byte[] Encrypt(byte[] bytesToBeEncrypted) =>
        Cipher.EncryptCbc(bytesToBeEncrypted, material.iv, PaddingMode.PKCS7);

    public static byte[] Decrypt(byte[] bytesToBeDecrypted) =>
        Cipher.DecryptCbc(bytesToBeDecrypted, material.iv, PaddingMode.PKCS7);

    public static string Encrypt(string input) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(input)));

    public static string Decrypt(string input) => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(input)));

    // One cipher object per thread: making one per value costs more than the encryption itself.
    [ThreadStatic] private static Aes? cipher;

    private static Aes Cipher
    {
        get
        {
            if (cipher != null) return cipher;
            var aes = Aes.Create();
            aes.KeySize = keySize;
            aes.Key = material.keys;
            return cipher = aes;
        }
    }

    private static string StoreKey(string key) => MakeHash(key + _saltForKey);

    private static void SetSecurityValue(string key, string value) =>
        Preferences.SetString(StoreKey(key), Encrypt(value + MakeHash(value)));

    private static string GetSecurityValue(string key)
    {
        var stored = Preferences.GetString(StoreKey(key), "");
        if (string.IsNullOrEmpty(stored)) return "";
        string text;
        try
        {
            text = Decrypt(stored);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return ""; // not Base64, or not a cipher text of ours: as absent as a failed check
        }
        if (text.Length < _hashLen) return "";
        var value = text[..^_hashLen];
        return string.Equals(MakeHash(value), text[^_hashLen..], StringComparison.Ordinal) ? value : "";
    }

    public static void SetInt(string key, int value) => SetSecurityValue(key, value.ToString(CultureInfo.CurrentCulture));
    public static void SetLong(string key, long value) => SetSecurityValue(key, value.ToString(CultureInfo.CurrentCulture));
    public static void SetFloat(string key, float value) => SetSecurityValue(key, value.ToString("G7", CultureInfo.CurrentCulture));
    public static void SetString(string key, string value) => SetSecurityValue(key, value);

    public static int GetInt(string key, int defaultValue) =>
        int.TryParse(GetSecurityValue(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static long GetLong(string key, long defaultValue) =>
        long.TryParse(GetSecurityValue(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        // no group separators: the writer never writes them, and accepting them would read "1,5" from a comma-decimal locale as 15
        float.TryParse(GetSecurityValue(key), NumberStyles.Float, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue)
    {
        var v = GetSecurityValue(key);
        return v.Length == 0 ? defaultValue : v;
    }

    public static void DeleteKey(string key) => Preferences.DeleteKey(StoreKey(key));

    /// <summary>Empties the whole preference store, unencrypted entries of others included.</summary>
    public static void DeleteAll() => Preferences.DeleteAll();

    public static void Save() => Preferences.Save();
}
