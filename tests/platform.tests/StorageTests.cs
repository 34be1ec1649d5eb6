/*
 * Checks PreferenceStore against real files: what is visible before and after Save, what survives
 * a restart, and what happens when the file is shared, damaged or read-only. Each test works in
 * its own temporary folder, and closing a store and opening another on that folder stands for a
 * restart. Disposing a store also saves its pending values, so tests of unsaved data need a second
 * open store or a killed process. StorageHelperProgram supplies the writers, both on threads here
 * and as child processes.
 */
using Microsoft.Data.Sqlite;
using vantor.platform.storage;
using vantor.tests.support;

namespace vantor.tests.platform;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// Unique for each test case, so tests can run side by side. The folder does not exist yet;
    /// opening the first store on it creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantor-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that never created one still ends cleanly.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void SetsAreVisibleAtOnceAndSurviveARestartOnceSaved()
    {
        using (var store = new PreferenceStore(_folder))
        {
            store.SetString("name", "玩家");
            store.SetInt("level", -7);
            store.SetFloat("volume", 0.3f);
            // Null is stored as an empty text and does not remove the key, which is why reading it
            // later does not give the default "d".
            store.SetString("nothing", null);
            Assert.Equal("玩家", store.GetString("name"));
            store.Save();
            store.SetInt("afterSave", 1); // saved by Dispose
        }
        using (var store = new PreferenceStore(_folder))
        {
            Assert.Equal("玩家", store.GetString("name", "d"));
            Assert.Equal(-7, store.GetInt("level"));
            // Compares without tolerance: 0.3f must come back as exactly the same float after
            // being stored.
            Assert.Equal(0.3f, store.GetFloat("volume"));
            Assert.Equal("", store.GetString("nothing", "d"));
            Assert.Equal(1, store.GetInt("afterSave"));
            Assert.False(store.Has("never"));
            Assert.Equal("d", store.GetString("never", "d"));
        }
    }

    /// <summary>
    /// The same key and the same number in three types, so only the stored type can decide which
    /// getter finds it.
    /// </summary>
    public static TheoryData<Action<PreferenceStore>, string> Kinds => new()
    {
        { s => s.SetString("k", "5"), "string" },
        { s => s.SetInt("k", 5), "int" },
        { s => s.SetFloat("k", 5f), "float" },
    };

    /// <summary>
    /// A key is readable only as the type it was set with, and values are not converted: after
    /// SetInt("k", 5), GetString gives "d" and not "5". Has reports the key whatever its type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnotherTypesKeyGivesTheDefault(Action<PreferenceStore> set, string kind)
    {
        using var store = new PreferenceStore(_folder);
        // The first pass reads a value that is still pending, the second one that has been saved.
        // Both sources must treat types alike.
        foreach (var saved in new[] { false, true })
        {
            set(store);
            if (saved) store.Save();
            Assert.True(store.Has("k"));
            Assert.Equal(kind == "string" ? "5" : "d", store.GetString("k", "d"));
            Assert.Equal(kind == "int" ? 5 : -1, store.GetInt("k", -1));
            Assert.Equal(kind == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        }
    }

    [Fact]
    public void DeleteAndDeleteAll()
    {
        using (var store = new PreferenceStore(_folder))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Save();
            store.Delete("a");
            // Checked before Save: a pending delete must hide the value that is still in the file.
            Assert.False(store.Has("a"));
            store.Save();
        }
        using (var other = new PreferenceStore(_folder))
        {
            Assert.False(other.Has("a"));
            Assert.Equal(2, other.GetInt("b"));
            other.DeleteAll();
            // DeleteAll likewise hides saved keys at once, before anything is written.
            Assert.False(other.Has("b"));
            other.SetInt("d", 4); // set after DeleteAll survives it
            other.Save();
        }
        using var again = new PreferenceStore(_folder);
        // c was never touched by name, so its absence shows that DeleteAll reached the file and
        // not only the keys this store had read.
        Assert.False(again.Has("b") || again.Has("c"));
        Assert.Equal(4, again.GetInt("d"));
    }

    [Fact]
    public void StoresOnOneFileSeeEachOthersSavesNotPendingValues()
    {
        using var a = new PreferenceStore(_folder);
        using var b = new PreferenceStore(_folder);
        a.SetString("k", "from a");
        Assert.False(b.Has("k"));
        a.Save();
        Assert.Equal("from a", b.GetString("k"));
        b.SetString("k", "from b"); // b's own pending value wins in b until saved
        a.SetString("k", "a again");
        a.Save();
        // The file now holds "a again", but b still has an unsaved value of its own, and that one
        // is returned.
        Assert.Equal("from b", b.GetString("k"));
        b.Save();
        Assert.Equal("from b", a.GetString("k")); // last save wins
    }

    [Fact]
    public void ConcurrentWritersOnThreadsLoseNothing()
    {
        const int count = 200;
        // Each call to Writer opens its own store on the same folder, so four connections compete
        // for one file with 200 saves each. The prefixes keep their keys apart, and a lost save
        // would show as -1.
        Parallel.For(0, 4, w => StorageHelperProgram.Writer(_folder, $"t{w}-", count));
        using var store = new PreferenceStore(_folder);
        for (var w = 0; w < 4; w++)
        for (var i = 0; i < count; i++)
            Assert.Equal(i, store.GetInt($"t{w}-{i}", -1));
        // Which writer finishes last is open, but the last save of all must be some writer's final
        // one, so the shared value ends in "-199" whatever the prefix.
        Assert.EndsWith($"-{count - 1}", store.GetString("shared"));
    }

    [Fact]
    public async Task TwoProcessesWritingOneStoreLoseNothing()
    {
        const int count = 300;
        using var child = StorageHelperProgram.Start("prefs-writer", _folder, "child-", count.ToString());
        // The child prints "ready" once its store is open and before its first save. Waiting for
        // it lets the two processes write at the same time instead of one after the other.
        Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
        StorageHelperProgram.Writer(_folder, "parent-", count);
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "helper process did not finish");
        Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());

        using var store = new PreferenceStore(_folder);
        foreach (var prefix in new[] { "child-", "parent-" })
        for (var i = 0; i < count; i++)
            Assert.Equal(i, store.GetInt(prefix + i, -1));
        // Pooling is off so that the connection really closes at the end of the test and does not
        // keep the file open while the folder is deleted.
        using var check = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }

    [Fact]
    public async Task AKilledProcessKeepsWhatItSaved()
    {
        using var child = StorageHelperProgram.Start("prefs-crash", _folder);
        // The child prints "saved" only after it has saved one value and set the other, so at the
        // kill the second value is certain to be pending.
        Assert.Equal("saved", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
        // A killed process does not run Dispose, which would have saved the pending value too.
        child.Kill();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)));

        using var store = new PreferenceStore(_folder);
        Assert.Equal("yes", store.GetString("saved"));
        Assert.False(store.Has("unsaved"));
    }

    [Fact]
    public void ThreadsSharingOneStore()
    {
        using var store = new PreferenceStore(_folder);
        // Here the threads share one store object, unlike the writers test. Saves at i = 0, 25, 50
        // and 75 overlap with sets from other threads, and each thread must still read back its
        // own value at once.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 100; i++)
            {
                store.SetInt($"{t}-{i}", i);
                Assert.Equal(i, store.GetInt($"{t}-{i}", -1));
                if (i % 25 == 0) store.Save();
            }
        });
        // Values set after a thread's save at i = 75 may still be pending, and the second store
        // sees only what has been saved. Key "7-99" is the last one of the last thread.
        store.Save();
        using var other = new PreferenceStore(_folder);
        Assert.Equal(99, other.GetInt("7-99", -1));
    }

    [Fact]
    public void DisposedStoreRefusesUse()
    {
        var store = new PreferenceStore(_folder);
        store.Dispose();
        // Disposing twice must be harmless; only use afterwards is refused.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }

    public static TheoryData<string> Damages() => ["truncated", "random bytes", "another schema", "a folder", "empty table of another shape"];

    /// <summary>
    /// Needs the store to be closed first, since the file is rewritten or replaced in place. The
    /// "random bytes" come from a fixed formula, so each run gets the same content. The two schema
    /// cases are valid databases whose prefs table has the wrong columns, once with a row and once
    /// without. The folder case puts a directory that is not empty where the file was.
    /// </summary>
    private static void Damage(string file, string how)
    {
        switch (how)
        {
            case "truncated":
                var bytes = File.ReadAllBytes(file);
                File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]);
                break;
            case "random bytes":
                File.WriteAllBytes(file, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7))]);
                break;
            case "another schema":
            case "empty table of another shape":
                File.Delete(file);
                using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = how == "another schema"
                        ? "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('a', x'00');"
                        : "CREATE TABLE prefs (key TEXT);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "a folder":
                File.Delete(file);
                Directory.CreateDirectory(Path.Combine(file, "inside"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsSetAsideOnceAndAFreshStoreStarts(string how)
    {
        string file;
        using (var first = new PreferenceStore(_folder))
        {
            // Fills the file with about 20000 characters, so that cutting it to a third loses real
            // content. There is no Save, because leaving the block stores the values.
            for (int i = 0; i < 200; i++) first.SetString("k" + i, new string('x', 100));
            file = first.FilePath;
        }
        Damage(file, how);
        // Keeps the damaged content for the comparison below; null stands for the case where a
        // folder took the file's place.
        var damaged = Directory.Exists(file) ? null : File.ReadAllBytes(file);

        var warnings = new List<string>();
        using (var store = new PreferenceStore(_folder, warn: warnings.Add))
        {
            // Opening must not throw. The old values are gone from the fresh store, so the default
            // comes back.
            Assert.Equal("d", store.GetString("k1", "d"));
            store.SetString("name", "玩家");
            store.Save();
            var warning = Assert.Single(warnings);
            Assert.Contains("set aside", warning);
            Assert.True(store.IsWritable);
            // the damaged file is kept whole beside the fresh one
            var aside = store.SetAsidePath!;
            Assert.StartsWith(file + ".damaged-", aside);
            if (damaged == null) Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
            else Assert.Equal(damaged, File.ReadAllBytes(aside));
        }
        using (var again = new PreferenceStore(_folder, warn: warnings.Add))
            Assert.Equal("玩家", again.GetString("name"));
        // The list is shared by both stores, so a single entry means that the second opening found
        // a good file and set nothing aside.
        Assert.Single(warnings);
    }

    [Fact]
    public void ADeviceWithADamagedStoreWarnsInItsLogAndKeepsGoing()
    {
        var folder = TestDevices.TempFolder("prefs-device");
        // The bad file is in place before the device starts, so the device meets it when it opens
        // its preferences.
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), "not a database, not at all, not even close to one");
        using var d = TestDevices.Headless(dataFolder: folder);
        using var cap = d.Log.Capture();
        // Preferences is static and is used here inside the device's Run. The value must be
        // readable after Save although the original file was unusable.
        d.Run(() =>
        {
            Preferences.SetInt("n", 3);
            Preferences.Save();
            Assert.Equal(3, Preferences.GetInt("n"));
        });
        Assert.Single(cap.Lines, l => l.Level == vantor.platform.runtime.LogLevel.Warning && l.Text.Contains("set aside"));
    }

    [Fact]
    public async Task AStoreTheUserCannotWriteWarnsOnceAndKeepsValuesInMemory()
    {
        using (var store = new PreferenceStore(_folder))
            store.SetString("kept", "stored");
        // Permission bits do not stop root, so they are only changed for an ordinary user. The
        // folder loses write permission but keeps execute, without which the files in it could not
        // be opened at all.
        if (Environment.UserName != "root")
        {
            foreach (var f in Directory.GetFiles(_folder)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        // as root the child runs as nobody, for whom the folder and the file are read-only
        using var child = StorageHelperProgram.StartAsOrdinaryUser("prefs-readonly", _folder);
        // Reads the output to its end before waiting for the exit; a child blocked on a full pipe
        // would never finish.
        var output = await child.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(child.ExitCode == 0, output + child.StandardError.ReadToEnd());
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The child saves twice, yet only one warning may appear.
        Assert.Single(lines, l => l.StartsWith("warning: ") && l.Contains("cannot be written"));
        Assert.Contains("before: stored", lines);
        // The child's own values stay readable in memory: the changed text and 6, the later of the
        // two numbers it set.
        Assert.Contains("after: changed 6 writable=False", lines);
        // Deleting files needs write permission on their folder, so it is given back for Dispose.
        // The check that follows shows that the child's change never reached the file.
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var store = new PreferenceStore(_folder))
            Assert.Equal("stored", store.GetString("kept"));
    }
}
