using System.Text.RegularExpressions;

/// <summary>
/// The three values that fix the stored form of <see cref="EncryptedPrefs"/>: every run that is to read what
/// earlier runs stored must use the same ones. Each can be set from the environment
/// (<see cref="KeyPassPhraseVariable"/>, <see cref="CipherPassPhraseVariable"/>, <see cref="SaltVariable"/> as 16 hex digits);
/// what is not set keeps its default.
/// </summary>
public sealed partial record EncryptedPrefsSettings
{
    public const string KeyPassPhraseVariable = "VANTOR_PREFS_KEY_PASSPHRASE";
    public const string CipherPassPhraseVariable = "VANTOR_PREFS_CIPHER_PASSPHRASE";
    public const string SaltVariable = "VANTOR_PREFS_SALT";

    /// <summary>Pass phrase of the key-name digests: 32 lower-case hexadecimal characters.</summary>
    public string KeyPassPhrase { get; init; } = "9d0e3f71c82a4b06e5d19f3a7c40b2e8";

    /// <summary>Pass phrase of the value cipher: 32 lower-case hexadecimal characters.</summary>
    public string CipherPassPhrase { get; init; } = "71e4c0a9d3f25b86a0c7e14f92d3b658";

    /// <summary>Salt of both derivations: 8 bytes.</summary>
    public byte[] Salt { get; init; } = Convert.FromHexString("a15e07c93d62f810");

    public static EncryptedPrefsSettings Default { get; } = new();

    /// <summary>The defaults, with each value given in the environment in its place.</summary>
    public static EncryptedPrefsSettings FromEnvironment() => FromVariables(Environment.GetEnvironmentVariable);

    internal static EncryptedPrefsSettings FromVariables(Func<string, string?> variable)
    {
        var s = new EncryptedPrefsSettings();
        if (variable(KeyPassPhraseVariable) is { Length: > 0 } key)
        {
            if (!PassPhraseForm().IsMatch(key))
                throw new ArgumentException($"{KeyPassPhraseVariable} must be 32 lower-case hexadecimal characters.");
            s = s with { KeyPassPhrase = key };
        }
        if (variable(CipherPassPhraseVariable) is { Length: > 0 } cipher)
        {
            if (!PassPhraseForm().IsMatch(cipher))
                throw new ArgumentException($"{CipherPassPhraseVariable} must be 32 lower-case hexadecimal characters.");
            s = s with { CipherPassPhrase = cipher };
        }
        if (variable(SaltVariable) is { Length: > 0 } salt)
        {
            byte[] bytes;
            try { bytes = Convert.FromHexString(salt); }
            catch (FormatException) { throw new FormatException($"{SaltVariable} must be 16 hexadecimal digits."); }
            if (bytes.Length != 8) throw new ArgumentException($"{SaltVariable} must be 16 hexadecimal digits.");
            s = s with { Salt = bytes };
        }
        return s;
    }

    /// <summary>Throws when a value does not have its form.</summary>
    public void Validate()
    {
        if (KeyPassPhrase == null || !PassPhraseForm().IsMatch(KeyPassPhrase))
            throw new ArgumentException("The key-name pass phrase must be 32 lower-case hexadecimal characters.");
        if (CipherPassPhrase == null || !PassPhraseForm().IsMatch(CipherPassPhrase))
            throw new ArgumentException("The cipher pass phrase must be 32 lower-case hexadecimal characters.");
        if (Salt is not { Length: 8 })
            throw new ArgumentException("The derivation salt must be 8 bytes.");
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex PassPhraseForm();
}
