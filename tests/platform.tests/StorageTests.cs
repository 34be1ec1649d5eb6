/*
 * Exercises PreferenceStore on real files: typed values, deletion, several stores, threads or
 * processes on one folder, and disposal. xUnit builds a new instance of the class for each test
 * case, so each case gets its own folder under a fresh GUID. Tests that check persistence read
 * back through a store opened later, so the values come from disk and not from the writer's
 * pending ones. The two process tests start this assembly through StorageHelperProgram and wait
 * for a line on its standard output before they go on.
 */
using Microsoft.Data.Sqlite;
using vantor.platform.storage;

namespace vantor.tests.platform;

public sealed class StorageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantor-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created or is still in use raises an IOException, which is
        // swallowed so that cleanup cannot fail a test.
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
            // A null string still creates the key: it reads back as "" and not as the caller's
            // default "d".
            store.SetString("nothing", null);
            Assert.Equal("玩家", store.GetString("name"));
            store.Save();
            store.SetInt("afterSave", 1); // saved by Dispose
        }
        using (var store = new PreferenceStore(_folder))
        {
            Assert.Equal("玩家", store.GetString("name", "d"));
            Assert.Equal(-7, store.GetInt("level"));
            Assert.Equal(0.3f, store.GetFloat("volume"));
            Assert.Equal("", store.GetString("nothing", "d"));
            Assert.Equal(1, store.GetInt("afterSave"));
            Assert.False(store.Has("never"));
            Assert.Equal("d", store.GetString("never", "d"));
        }
    }

    public static TheoryData<Action<PreferenceStore>, string> Kinds => new()
    {
        { s => s.SetString("k", "5"), "string" },
        { s => s.SetInt("k", 5), "int" },
        { s => s.SetFloat("k", 5f), "float" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnotherTypesKeyGivesTheDefault(Action<PreferenceStore> set, string kind)
    {
        using var store = new PreferenceStore(_folder);
        // The first pass reads the value while it is pending, the second after Save, so the type
        // rule must hold in both states. A mismatch is not converted: the int 5 read as a string
        // gives "d", not "5".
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
            Assert.False(store.Has("a"));
            store.Save();
        }
        using (var other = new PreferenceStore(_folder))
        {
            Assert.False(other.Has("a"));
            Assert.Equal(2, other.GetInt("b"));
            // DeleteAll is pending like a set: it hides the stored "b" at once, and Save must then
            // remove "b" and "c" from the file without taking "d" along.
            other.DeleteAll();
            Assert.False(other.Has("b"));
            other.SetInt("d", 4); // set after DeleteAll survives it
            other.Save();
        }
        using var again = new PreferenceStore(_folder);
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
        Assert.Equal("from b", b.GetString("k"));
        b.Save();
        // Store a has nothing pending after its Save, so it reads what b saved.
        Assert.Equal("from b", a.GetString("k")); // last save wins
    }

    [Fact]
    public void ConcurrentWritersOnThreadsLoseNothing()
    {
        const int count = 200;
        Parallel.For(0, 4, w => StorageHelperProgram.Writer(_folder, $"t{w}-", count));
        using var store = new PreferenceStore(_folder);
        for (var w = 0; w < 4; w++)
        for (var i = 0; i < count; i++)
            Assert.Equal(i, store.GetInt($"t{w}-{i}", -1));
        // Whichever writer saves last, that save is its own final one, so "shared" ends in -199,
        // with any of the four prefixes.
        Assert.EndsWith($"-{count - 1}", store.GetString("shared"));
    }

    [Fact]
    public async Task TwoProcessesWritingOneStoreLoseNothing()
    {
        const int count = 300;
        using var child = StorageHelperProgram.Start("prefs-writer", _folder, "child-", count.ToString());
        // The child prints "ready" once its store is open, so the parent's writes can overlap with
        // the child's. The time limit turns a hung child into a failure.
        Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
        StorageHelperProgram.Writer(_folder, "parent-", count);
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "helper process did not finish");
        Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());

        using var store = new PreferenceStore(_folder);
        foreach (var prefix in new[] { "child-", "parent-" })
        for (var i = 0; i < count; i++)
            Assert.Equal(i, store.GetInt(prefix + i, -1));
        // Without pooling, disposing the connection closes the file, so no pooled handle is left
        // when the folder is deleted.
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
        Assert.Equal("saved", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
        // The line read above is printed after "unsaved" is set, so the kill finds that value
        // pending. Kill skips the child's Dispose, which would have saved it.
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
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 100; i++)
            {
                store.SetInt($"{t}-{i}", i);
                Assert.Equal(i, store.GetInt($"{t}-{i}", -1));
                // Workers save at 0, 25, 50 and 75 while others are still setting values; the Save
                // after the loop covers what remains, such as "7-99".
                if (i % 25 == 0) store.Save();
            }
        });
        store.Save();
        using var other = new PreferenceStore(_folder);
        Assert.Equal(99, other.GetInt("7-99", -1));
    }

    [Fact]
    public void DisposedStoreRefusesUse()
    {
        var store = new PreferenceStore(_folder);
        store.Dispose();
        // A second Dispose must do nothing, while any later read throws.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }
}
