/*
 * Checks that `SafePrefs` notices changes to a chosen set of preferences by comparing them with a
 * checksum stored beside them. Constructing a guard on a fresh store writes the checksum under
 * "CHECKSUM" plus the guard's name, `HasBeenEdited` compares the present values with it, and
 * `Save` accepts them as the new state. Each test runs against the preferences of a headless
 * device, so the order of edits and saves within a test matters.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class SafePrefsTests : IDisposable
{
    private readonly Device _d = TestDevices.Headless("safeprefs");
    public void Dispose() => _d.Dispose();

    [Fact]
    public void EditsOutsideTheGuardShowUntilSaved()
    {
        _d.Run(() =>
        {
            Preferences.SetString("gold", "10");
            Preferences.SetInt("level", 3);
            var guard = new SafePrefs("G", new[] { "gold", "level", "absent" });
            Assert.False(guard.HasBeenEdited());
            // The hashed text is each key, a colon and its value in list order, then the guard's
            // name. An int carries a kind mark before its digits, and an absent key adds no value.
            Assert.Equal(EncryptedPrefs.MakeHash("gold:10level:\0i3absent:G"), Preferences.GetString("CHECKSUMG"));

            Preferences.SetString("gold", "9999");
            Assert.True(guard.HasBeenEdited());
            guard.Save();
            Assert.False(guard.HasBeenEdited());

            Preferences.SetInt("level", 30);
            Assert.True(guard.HasBeenEdited());
            guard.Save();

            // the same text under another kind is an edit too
            Preferences.SetString("level", "30");
            Assert.True(guard.HasBeenEdited());
            Preferences.SetFloat("level", 30f);
            Assert.True(guard.HasBeenEdited());
            Preferences.SetInt("level", 30);
            // Going back to the int 30 matches the saved checksum again: the guard compares states
            // and keeps no record of edits in between.
            Assert.False(guard.HasBeenEdited());

            Preferences.SetFloat("absent", 0.5f); // created where there was none
            Assert.True(guard.HasBeenEdited());
            guard.Save();
            Preferences.DeleteKey("absent");
            Assert.True(guard.HasBeenEdited());
            guard.Save();

            Preferences.DeleteKey("CHECKSUMG");
            Assert.True(guard.HasBeenEdited());

            // a second guard of the same name shares the entry
            var other = new SafePrefs("G", new[] { "gold" });
            // The entry was deleted above, so `other` wrote its own checksum over "gold" alone;
            // that fits `other` but not the three keys of `guard`.
            Assert.True(guard.HasBeenEdited());
            Assert.False(other.HasBeenEdited());
        });
    }

    [Fact]
    public void EmptyAndAbsentEntriesChecksumAlike()
    {
        _d.Run(() =>
        {
            var none = new SafePrefs("N", Array.Empty<string>());
            Assert.Equal(EncryptedPrefs.MakeHash("N"), Preferences.GetString("CHECKSUMN"));
            Assert.False(none.HasBeenEdited());

            var guard = new SafePrefs("E", new[] { "p" });
            Preferences.SetString("p", "");
            Assert.False(guard.HasBeenEdited());
            // An empty string adds nothing after the colon, so the text is "p:E" whether or not
            // the key exists.
            Assert.Equal(EncryptedPrefs.MakeHash("p:E"), Preferences.GetString("CHECKSUME"));
        });
    }

    [Fact]
    public void TheTrustedStateSurvivesARestart()
    {
        var folder = TestDevices.TempFolder("safeprefs-restart");
        // The first device is disposed before the second opens the same folder, so the checksum
        // read below comes from stored data.
        using (var first = TestDevices.Headless("first", dataFolder: folder))
            first.Run(() => { Preferences.SetString("a", "1"); _ = new SafePrefs("R", new[] { "a" }); });
        using (var second = TestDevices.Headless("second", dataFolder: folder))
        {
            second.Run(() =>
            {
                var guard = new SafePrefs("tmp", new[] { "a" }); // another guard; "R" is checked by hand below
                Assert.Equal(EncryptedPrefs.MakeHash("a:1R"), Preferences.GetString("CHECKSUMR"));
                Preferences.SetString("a", "2");
                Assert.True(guard.HasBeenEdited());
            });
        }
    }
}
