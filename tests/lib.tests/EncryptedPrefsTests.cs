/*
 * Checks EncryptedPrefs against the PreferenceStore beneath it: the stored form, typed reads,
 * damaged entries, deletion, settings and survival of a killed process. Most tests write through
 * EncryptedPrefs inside _d.Run and then look at, alter or swap the raw entries in Store. An entry
 * is kept under a digest of its key plus salt, and its encrypted text is the value followed by the
 * value's own 32-character digest. Settings are fixed for the process at first use, so cases that
 * need a fresh start run in a helper process.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class EncryptedPrefsTests : IDisposable
{
    private readonly string _folder = TestDevices.TempFolder("eprefs");
    private readonly Device _d;

    /// <summary>
    /// Field initialisers run before this body, so the folder is already known when the device
    /// opens its store in it.
    /// </summary>
    public EncryptedPrefsTests() => _d = TestDevices.Headless("eprefs", dataFolder: _folder);

    /// <summary>
    /// The device goes first so that its store file is closed before the folder is deleted. A file
    /// that is still held must not fail the test, so the IOException is swallowed.
    /// </summary>
    public void Dispose()
    {
        _d.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private PreferenceStore Store => _d.Preferences;

    // Computed with Python's hashlib.pbkdf2_hmac and the cryptography package from the default pass phrases and salt.
    private const string SaltForKey = "g5whkT2VTmXqyo6n+TiQsQ==";
    /// <summary>
    /// The columns are key, clear value, expected store key and expected stored text. The second
    /// row has characters outside ASCII, so it also pins the text encoding.
    /// </summary>
    public static TheoryData<string, string, string, string> Vectors => new()
    {
        { "score", "42", "9a93ba57b368487ad0e2bb179d2a91c0", "8iLIIMRLVuFs99uSPv6Tit2AbytrX1Aba7AG7KhV4G6dIKg6gXxOw60k5C5dxSlz" },
        { "name", "héllo 中", "3576ba02a6adae2da0f8d0c2108aeef7", "xuwThsbCRm4N0BlOZ1jHYqPZt77rDhV0bCgA4L6RIRxBfBa3MkJ0mgHIGO8I4rsj" },
    };

    [Theory, MemberData(nameof(Vectors))]
    public void StoredFormMatchesAnIndependentComputation(string key, string value, string storeKey, string storeValue)
    {
        _d.Run(() =>
        {
            Assert.Equal(storeKey, EncryptedPrefs.MakeHash(key + SaltForKey));
            EncryptedPrefs.SetString(key, value);
            Assert.Equal(storeValue, Store.GetString(storeKey));
            Assert.False(Store.Has(key));

            // a value put into the store by the other tool reads back
            Store.Delete(storeKey);
            Store.SetString(storeKey, storeValue);
            Assert.Equal(value, EncryptedPrefs.GetString(key, "default"));
        });
    }

    [Fact]
    public void DigestAndCipherHelpers()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", EncryptedPrefs.MakeHash(""));
        // The digest has 32 characters whatever the input, which is what lets a decrypted entry be
        // split into value and digest from its end.
        Assert.Equal(32, EncryptedPrefs.MakeHash("中文").Length);
        // The sizes sit around the 16-byte block. Padding adds at least one byte, so a full block
        // grows by another: 15 bytes give 16, 16 give 32, and 100 give 112.
        foreach (var n in new[] { 0, 1, 15, 16, 17, 100 })
        {
            var plain = Enumerable.Range(0, n).Select(i => (byte)i).ToArray();
            var cipher = EncryptedPrefs.Encrypt(plain);
            Assert.Equal(16 * (n / 16 + 1), cipher.Length);
            Assert.Equal(plain, EncryptedPrefs.Decrypt(cipher));
        }
        Assert.Equal("text", EncryptedPrefs.Decrypt(EncryptedPrefs.Encrypt("text")));
        // equal values give equal cipher texts
        Assert.Equal(EncryptedPrefs.Encrypt("same"), EncryptedPrefs.Encrypt("same"));
    }

    [Fact]
    public void TypedValuesRoundTripThroughTheStoreFile()
    {
        _d.Run(() =>
        {
            EncryptedPrefs.SetInt("i", int.MinValue);
            EncryptedPrefs.SetLong("l", long.MaxValue);
            EncryptedPrefs.SetFloat("f", -2.5e-3f);
            EncryptedPrefs.SetString("s", "line\nbreak, 中文 and \"quotes\"");
            EncryptedPrefs.Save();
        });
        // Closing the first device and opening a second on the same folder makes the reads below
        // come from the file and not from memory.
        _d.Dispose();
        using var again = TestDevices.Headless("eprefs2", dataFolder: _folder);
        again.Run(() =>
        {
            Assert.Equal(int.MinValue, EncryptedPrefs.GetInt("i", 0));
            Assert.Equal(long.MaxValue, EncryptedPrefs.GetLong("l", 0));
            Assert.Equal(-2.5e-3f, EncryptedPrefs.GetFloat("f", 0));
            Assert.Equal("line\nbreak, 中文 and \"quotes\"", EncryptedPrefs.GetString("s", ""));
        });
    }

    [Fact]
    public void ReadsFollowTheValueTextNotTheTypeWritten()
    {
        _d.Run(() =>
        {
            Assert.Equal(7, EncryptedPrefs.GetInt("missing", 7));
            Assert.Equal("d", EncryptedPrefs.GetString("missing", "d"));

            EncryptedPrefs.SetString("empty", "");
            // A stored empty text reads as the default, so a caller cannot tell it from a missing
            // entry.
            Assert.Equal("d", EncryptedPrefs.GetString("empty", "d"));
            Assert.Equal(3, EncryptedPrefs.GetInt("empty", 3));

            EncryptedPrefs.SetInt("k", 42);
            Assert.Equal("42", EncryptedPrefs.GetString("k", "d"));
            Assert.Equal(42f, EncryptedPrefs.GetFloat("k", 0));
            Assert.Equal(42L, EncryptedPrefs.GetLong("k", 0));

            EncryptedPrefs.SetFloat("x", 1.5f);
            // The stored text has a fraction, so it does not parse as an integer and the default
            // comes back instead of a rounded value.
            Assert.Equal(-1, EncryptedPrefs.GetInt("x", -1));
            // 1L << 40 is 1,099,511,627,776, beyond the range of int. GetInt then gives its
            // default and does not cut the number down, while GetLong still reads it.
            EncryptedPrefs.SetLong("big", 1L << 40);
            Assert.Equal(-1, EncryptedPrefs.GetInt("big", -1));
            Assert.Equal(1L << 40, EncryptedPrefs.GetLong("big", 0));
            EncryptedPrefs.SetString("word", "abc");
            Assert.Equal(9.5f, EncryptedPrefs.GetFloat("word", 9.5f));
        });
    }

    /// <summary>
    /// Seven significant digits do not restore each float: 3.1415927f is stored as 3.141593. The
    /// read is therefore compared with the parsed text and not with the value written.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 1234.5f, "1234,5")]
    [InlineData("fr-FR", 0.25f, "0,25")]
    [InlineData("en-US", 3.1415927f, "3.141593")]
    public void FloatsUseSevenDigitsInTheCurrentCulture(string culture, float value, string text)
    {
        _d.Run(() =>
        {
            var previous = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            try
            {
                EncryptedPrefs.SetFloat("f", value);
                Assert.Equal(text, EncryptedPrefs.GetString("f", ""));
                Assert.Equal(float.Parse(text, CultureInfo.CurrentCulture), EncryptedPrefs.GetFloat("f", 0));
            }
            finally { CultureInfo.CurrentCulture = previous; }
        });
    }

    [Fact]
    public void AFloatWrittenWithADecimalCommaReadsAsTheDefaultElsewhereNotAsAnotherNumber()
    {
        _d.Run(() =>
        {
            var previous = CultureInfo.CurrentCulture;
            try
            {
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                EncryptedPrefs.SetFloat("f", 1.5f);
                // In en-US the comma is a group separator, so a lenient parse of "1,5" would give
                // 15. The read has to return the default instead.
                CultureInfo.CurrentCulture = new CultureInfo("en-US");
                Assert.Equal(-1f, EncryptedPrefs.GetFloat("f", -1f));
            }
            finally { CultureInfo.CurrentCulture = previous; }
        });
    }

    /// <summary>
    /// Rebuilds the key under which an entry is stored, so that tests can reach it directly in
    /// Store. It has to follow the same rule that StoredFormMatchesAnIndependentComputation pins.
    /// </summary>
    private static string StoreKey(string key) => EncryptedPrefs.MakeHash(key + SaltForKey);

    /// <summary>
    /// Each function turns a good stored text into a bad one, and the cases fail at different
    /// depths. "AAAA" decodes to 3 bytes, which is no whole block, while 32 bytes get past a length
    /// check. The 35-digit text decrypts, but its last 32 characters are not the digest of the
    /// first three, and "42" is too short to hold a digest. The upper-case case shows that the
    /// comparison is case-sensitive.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        { "not Base64", _ => "not base64!" },
        { "Base64 of a wrong length", _ => "AAAA" },
        { "bad padding", _ => Convert.ToBase64String(new byte[32]) },
        { "first character changed", v => (v[0] == 'A' ? 'B' : 'A') + v[1..] },
        { "cipher text of a value without its digest", _ => EncryptedPrefs.Encrypt("12345678901234567890123456789012345") },
        { "cipher text shorter than a digest", _ => EncryptedPrefs.Encrypt("42") },
        { "digest in upper case", _ => EncryptedPrefs.Encrypt("42" + EncryptedPrefs.MakeHash("42").ToUpperInvariant()) },
    };

    [Theory, MemberData(nameof(Damage))]
    public void DamagedValuesReadAsAbsentAndStay(string _, Func<string, string> damage)
    {
        _d.Run(() =>
        {
            EncryptedPrefs.SetInt("n", 42);
            var damaged = damage(Store.GetString(StoreKey("n")));
            Store.SetString(StoreKey("n"), damaged);
            Assert.Equal(-1, EncryptedPrefs.GetInt("n", -1));
            Assert.Equal("absent", EncryptedPrefs.GetString("n", "absent"));
            // Reading must leave the damaged text as it is, neither deleting nor rewriting it.
            Assert.Equal(damaged, Store.GetString(StoreKey("n")));
        });
    }

    [Fact]
    public void EntriesOfOtherTypesUnderADigestKeyReadAsAbsent()
    {
        _d.Run(() =>
        {
            // The entry is put in as a plain integer, whereas EncryptedPrefs keeps its values as
            // text. GetInt therefore returns the default even though an integer is there.
            Store.SetInt(StoreKey("n"), 5);
            Assert.Equal(-1, EncryptedPrefs.GetInt("n", -1));
        });
    }

    [Fact]
    public void AValueMovedToAnotherKeyReadsAsThatValue()
    {
        _d.Run(() =>
        {
            EncryptedPrefs.SetInt("gold", 10);
            EncryptedPrefs.SetInt("gems", 99999);
            // The digest inside an entry covers the value text and not the key, so the copied
            // entry passes its check under the new key and gold reads as 99999.
            Store.SetString(StoreKey("gold"), Store.GetString(StoreKey("gems")));
            Assert.Equal(99999, EncryptedPrefs.GetInt("gold", 0));
        });
    }

    [Fact]
    public void DeleteKeyRemovesOneEntryAndDeleteAllEveryEntry()
    {
        _d.Run(() =>
        {
            EncryptedPrefs.SetInt("a", 1);
            EncryptedPrefs.SetInt("b", 2);
            // This entry bypasses EncryptedPrefs, to show that DeleteAll empties the whole store
            // and not only the encrypted entries.
            Store.SetString("playerName", "plain");
            EncryptedPrefs.DeleteKey("a");
            // Deleting a key that was not set must pass without an error.
            EncryptedPrefs.DeleteKey("never");
            Assert.Equal(0, EncryptedPrefs.GetInt("a", 0));
            Assert.Equal(2, EncryptedPrefs.GetInt("b", 0));
            EncryptedPrefs.DeleteAll();
            // The row count below uses its own connection to the file, so the deletions have to be
            // saved first.
            EncryptedPrefs.Save();
            Assert.Equal(0, EncryptedPrefs.GetInt("b", 0));
            Assert.False(Store.Has("playerName"));
        });
        Assert.Equal(0L, CountRows(Store.FilePath));
    }

    /// <summary>
    /// Opens the file read-only and without pooling, so counting cannot change it and no handle
    /// stays open afterwards. SQLite returns the count as a 64-bit integer, and unboxing it needs
    /// exactly long.
    /// </summary>
    internal static long CountRows(string file)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT count(*) FROM prefs";
        return (long)q.ExecuteScalar()!;
    }

    [Fact]
    public void SettingsAreCheckedAndFixedAfterFirstUse()
    {
        // Uses the preferences first so that the next call finds them in use whatever tests ran
        // before; after that even the default settings are refused.
        Assert.Equal("use", _d.Run(() => { EncryptedPrefs.SetString("x", "use"); return EncryptedPrefs.GetString("x", ""); }));
        var e = Assert.Throws<InvalidOperationException>(() => EncryptedPrefs.Configure(EncryptedPrefsSettings.Default));
        Assert.Equal("EncryptedPrefs is already in use; configure it before the first use.", e.Message);

        // The preferences are already in use here, yet these calls give ArgumentException, so bad
        // values are reported ahead of the in-use state.
        Assert.Throws<ArgumentException>(() => EncryptedPrefs.Configure(new EncryptedPrefsSettings { KeyPassPhrase = "short" }));
        // Length alone does not decide: 32 times 'A' is refused, while 32 times '0' is accepted in
        // the test below.
        Assert.Throws<ArgumentException>(() => EncryptedPrefs.Configure(new EncryptedPrefsSettings { CipherPassPhrase = new string('A', 32) }));
        Assert.Throws<ArgumentException>(() => EncryptedPrefs.Configure(new EncryptedPrefsSettings { Salt = new byte[7] }));
    }

    [Fact]
    public void SettingsComeFromVariablesWithTheDefaultsInPlace()
    {
        Assert.Equal(EncryptedPrefsSettings.Default.KeyPassPhrase, EncryptedPrefsSettings.FromVariables(_ => null).KeyPassPhrase);
        Assert.Equal("a15e07c93d62f810", Convert.ToHexStringLower(EncryptedPrefsSettings.FromVariables(_ => null).Salt));

        // The lookup is passed in as a function, so a dictionary stands in for the process
        // environment and nothing global changes. GetValueOrDefault gives null for the missing key
        // pass phrase, which then keeps its default.
        var vars = new Dictionary<string, string>
        {
            [EncryptedPrefsSettings.CipherPassPhraseVariable] = new string('0', 32),
            [EncryptedPrefsSettings.SaltVariable] = "0102030405060708",
        };
        var s = EncryptedPrefsSettings.FromVariables(vars.GetValueOrDefault);
        Assert.Equal(EncryptedPrefsSettings.Default.KeyPassPhrase, s.KeyPassPhrase);
        Assert.Equal(new string('0', 32), s.CipherPassPhrase);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, s.Salt);

        // "xyz" is not hexadecimal and fails in parsing with FormatException. "01" parses, but to
        // a single byte, so it fails the later length check, whose message has to name the
        // variable.
        vars[EncryptedPrefsSettings.SaltVariable] = "xyz";
        Assert.Throws<FormatException>(() => EncryptedPrefsSettings.FromVariables(vars.GetValueOrDefault));
        vars[EncryptedPrefsSettings.SaltVariable] = "01";
        Assert.Contains(EncryptedPrefsSettings.SaltVariable,
            Assert.Throws<ArgumentException>(() => EncryptedPrefsSettings.FromVariables(vars.GetValueOrDefault)).Message);
        // The salt is still the bad "01" here, yet the message has to name the key pass phrase
        // variable.
        vars[EncryptedPrefsSettings.KeyPassPhraseVariable] = "short";
        Assert.Contains(EncryptedPrefsSettings.KeyPassPhraseVariable,
            Assert.Throws<ArgumentException>(() => EncryptedPrefsSettings.FromVariables(vars.GetValueOrDefault)).Message);
    }

    [Fact]
    public async Task AMalformedSaltIsNamedAndALaterConfigureRecovers()
    {
        using var folder = new TempFolder("prefs-env");
        // A separate process is needed because the variable has to be in place before the first
        // use, and in this process that may already have happened.
        using var child = HelperProgram.Start(new Dictionary<string, string> { [EncryptedPrefsSettings.SaltVariable] = "zz" },
            "encrypted-configure", folder);
        // Output is read to its end before waiting for the exit; a child blocked on a full pipe
        // would otherwise not finish.
        var output = await child.StandardOutput.ReadToEndAsync();
        Assert.True(child.WaitForExit(60_000), "the helper process did not end");
        Assert.Contains("first use failed: " + EncryptedPrefsSettings.SaltVariable, output);
        Assert.Contains("second use: v", output);
    }

    [Fact]
    public async Task AKilledWriterLosesNothingItSavedAndCorruptsNothing()
    {
        var writerFolder = TestDevices.TempFolder("eprefs-crash");
        using var child = HelperProgram.Start("encrypted-writer", writerFolder);
        int last = -1;
        // The token ends the wait for a line if the writer hangs, so the test fails instead of
        // blocking.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            // The writer reports the number of each finished round, so on leaving the loop last is
            // at least 40 and rounds 0 to last must be in the file.
            while (last < 40)
            {
                var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                if (line == null) Assert.Fail("writer stopped early: " + child.StandardError.ReadToEnd());
                last = int.Parse(line["saved ".Length..]);
            }
        }
        child.Kill(); // SIGKILL, mid-loop
        // Waits until the process is really gone, so that the reader does not open the store while
        // the writer still holds it.
        await child.WaitForExitAsync();

        using var reader = TestDevices.Headless("eprefs-reader", dataFolder: writerFolder);
        reader.Run(() =>
        {
            for (var i = 0; i <= last; i++)
            {
                Assert.Equal(i, EncryptedPrefs.GetInt("n" + i, -1));
                Assert.Equal("value " + i, EncryptedPrefs.GetString("s" + i, ""));
            }
            // The entry f is overwritten as the writer goes on, and rounds may have been saved
            // after the last line read here, so the value may be higher but not lower than last +
            // 0.5.
            Assert.True(EncryptedPrefs.GetFloat("f", -1) >= last + 0.5f);
        });

        // every entry in the file, also those saved after the last report, decrypts and passes its check
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = reader.Preferences.FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT value FROM prefs";
        using var rows = q.ExecuteReader();
        int count = 0;
        while (rows.Read())
        {
            var text = EncryptedPrefs.Decrypt(rows.GetString(0));
            // The last 32 characters are the digest of all that precedes them; a half-written
            // entry would fail here or already in Decrypt.
            Assert.Equal(EncryptedPrefs.MakeHash(text[..^32]), text[^32..]);
            count++;
        }
        // Each reported round leaves an n and an s entry, and f adds one more: with last = 40 that
        // is 2 * 41 + 1 = 83. Later rounds can only raise the count.
        Assert.True(count >= 2 * (last + 1) + 1);
        reader.Dispose();
        // Pooled connections can keep the file open after they are closed, which could block
        // deleting the folder.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(writerFolder, true); } catch (IOException) { }
    }
}
