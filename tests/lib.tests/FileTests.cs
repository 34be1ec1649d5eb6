/*
 * Checks the file helpers, the binary graph serializer and the JSON wrapper against real files.
 * The constructor starts a headless device over two temporary folders, and relative serializer
 * names resolve into the data folder, so tests save or load inside Run and inspect the same files
 * on disk through _data. SampleGraph and AssertSample belong together: one builds a graph with
 * sharing and a cycle, the other checks the loaded copy, including one saved by a helper process.
 */
using vantor.io;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class FileTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so both folders are known when the
    /// device is created over them.
    /// </summary>
    private readonly string _assets = TestDevices.TempFolder("assets");
    private readonly string _data = TestDevices.TempFolder("data");
    private readonly Device _device;

    public FileTests()
    {
        _device = Device.CreateHeadless(new DeviceOptions { Name = "files", DataFolder = _data, AssetFolder = _assets, LogToConsole = false });
    }

    public void Dispose()
    {
        // The device goes first, so that it is no longer running when its folders are deleted.
        _device.Dispose();
        Directory.Delete(_assets, true);
        Directory.Delete(_data, true);
    }

    [Serializable]
    public class Item
    {
        public string label = "";
        public Item? next;
        public List<int> numbers = new();
    }

    [Serializable]
    public class Other { public int x; }

    /// <summary>
    /// Lacks the Serializable attribute on purpose: saving one has to fail.
    /// </summary>
    public class NotMarked { public int x; }

    /// <summary>
    /// The field is typed object, so what it holds is known only at run time. That lets one
    /// container type carry a value that can be saved and one that cannot.
    /// </summary>
    [Serializable]
    public class Holds { public object? inside; }

    /// <summary>Two items sharing a third, which points back at the first.</summary>
    public static Item[] SampleGraph()
    {
        var a = new Item { label = "a", numbers = { 1, 2, 3 } };
        var shared = new Item { label = "shared", next = a };
        a.next = shared;
        return new[] { a, new Item { label = "b", next = shared } };
    }

    /// <summary>
    /// Compares references, not just labels: a loader that copied the shared item for each owner,
    /// or cut the link back to the first, would still produce the right labels.
    /// </summary>
    private static void AssertSample(Item[]? g)
    {
        Assert.NotNull(g);
        Assert.Equal(new[] { "a", "b" }, g!.Select(i => i.label));
        Assert.Same(g[0].next, g[1].next);
        Assert.Same(g[0], g[0].next!.next);
        Assert.Equal(new[] { 1, 2, 3 }, g[0].numbers);
    }

    [Fact]
    public void LoadFileReadsWholeFilesAndGivesNullWhenItCannotOpen()
    {
        var path = Path.Combine(_data, "blob.bin");
        // The cast wraps at 256, so index 256 gives 0 again. At 70,000 bytes the file is larger
        // than 65,536, which would expose a read that stops after one 64 KB block.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, FileCore.LoadFile(path));
        File.WriteAllBytes(path, Array.Empty<byte>());
        // An empty file gives an empty array; null is kept for paths that cannot be opened.
        Assert.Empty(FileCore.LoadFile(path)!);
        Assert.Null(FileCore.LoadFile(Path.Combine(_data, "missing.bin")));
        Assert.Null(FileCore.LoadFile(_data)); // a directory
        Assert.Null(FileCore.LoadFile(""));
    }

    /// <summary>
    /// The asset address is percent-escaped while the persistent one keeps the name as it is:
    /// "sub/100%.txt" ends in 100%25.txt in the first and 100%.txt in the second. The slash stays a
    /// separator in both.
    /// </summary>
    [Theory]
    [InlineData("a.json", "a.json", "a.json")]
    [InlineData("my file.txt", "my%20file.txt", "my file.txt")]
    [InlineData("sub/100%.txt", "sub/100%25.txt", "sub/100%.txt")]
    public void FolderAddresses(string name, string assetTail, string dataTail)
    {
        var (asset, persistent) = _device.Run(() => (FileCore.GetStreamingAssetsPath(name), FileCore.GetPersistentDataPath(name)));
        Assert.Equal(new Uri(_assets + "/").AbsoluteUri + assetTail, asset);
        Assert.Equal("file://" + _data + "/" + dataTail, persistent);
    }

    [Fact]
    public void DirectoryListings()
    {
        var top = Path.Combine(_data, "tree");
        // Listing a missing folder creates it and gives an empty result. GetAllFiles differs: at
        // the end it throws for a folder that does not exist.
        Assert.Empty(FileCore.GetDictionarys(top));
        Assert.True(Directory.Exists(top));

        File.WriteAllText(Path.Combine(top, "f1"), "");
        foreach (var d in new[] { "d1", "d2", "d3" })
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(top, d)).FullName, d + ".txt"), "");
        File.WriteAllText(Path.Combine(top, "d2", "inner"), "");
        Directory.CreateDirectory(Path.Combine(top, "d2", "deep"));
        File.WriteAllText(Path.Combine(top, "d2", "deep", "x"), "");

        // The file system's order is not fixed, so the expected lists are derived from the same
        // kind of listing instead of being written out. Directories come back in reverse listing
        // order.
        var listed = new DirectoryInfo(top).GetFileSystemInfos();
        Assert.Equal(listed.OfType<DirectoryInfo>().Select(d => d.FullName).Reverse(),
            FileCore.GetDictionarys(top).Select(d => d.FullName));

        // each directory's files stand where the directory stands in the listing
        static IEnumerable<string> Expected(DirectoryInfo di) =>
            di.GetFileSystemInfos().SelectMany(e => e is DirectoryInfo sub ? Expected(sub) : new[] { e.FullName });
        var all = FileCore.GetAllFiles(top);
        Assert.Equal(Expected(new DirectoryInfo(top)), all);
        // f1, the three files named after d1 to d3, then inner and x below d2.
        Assert.Equal(6, all.Count);
        Assert.Equal(all, FileCore.GetAllFiles(new DirectoryInfo(top)));
        Assert.Throws<DirectoryNotFoundException>(() => FileCore.GetAllFiles(Path.Combine(_data, "none")));
    }

    [Fact]
    public void SavedGraphsLoadBackWithSharingAndCycles()
    {
        _device.Run(() =>
        {
            Assert.False(BinarySerializer.FileExists("g.bin"));
            BinarySerializer.Save("g.bin", SampleGraph());
            Assert.True(BinarySerializer.FileExists("g.bin"));
            AssertSample(BinarySerializer.Load<Item[]>("g.bin"));

            // a small graph over a larger one
            BinarySerializer.Save("g.bin", new Other { x = 3 });
            Assert.Equal(3, BinarySerializer.Load<Other>("g.bin")!.x);

            BinarySerializer.DeleteFile("g.bin");
            BinarySerializer.DeleteFile("g.bin");
            Assert.False(BinarySerializer.FileExists("g.bin"));
        });
        // No file with the .saving suffix may remain next to the target once a save has finished.
        Assert.False(File.Exists(Path.Combine(_data, "g.bin.saving")));
    }

    [Fact]
    public void AbsoluteNamesAreUsedAsTheyAre()
    {
        // Lies outside the device's folders, so Dispose does not remove it and the test has to.
        var folder = TestDevices.TempFolder("elsewhere");
        var elsewhere = Path.Combine(folder, "o.bin");
        _device.Run(() => BinarySerializer.Save(elsewhere, new Other { x = 8 }));
        Assert.True(File.Exists(elsewhere));
        Assert.Equal(8, _device.Run(() => BinarySerializer.Load<Other>(elsewhere))!.x);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void AFileSavedByAnotherProcessLoads()
    {
        // The helper writes into this device's data folder under a relative name. Loading its file
        // here shows that the format does not depend on state of the process that saved it.
        using var child = HelperProgram.Start("binary-save", _data, "run1.bin");
        Assert.True(child.WaitForExit(60_000), "helper did not finish");
        Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());
        AssertSample(_device.Run(() => BinarySerializer.Load<Item[]>("run1.bin")));
    }

    [Fact]
    public void LoadGivesNullForMissingOtherTypedAndDamagedFiles()
    {
        using var log = _device.Log.Capture();
        _device.Run(() =>
        {
            Assert.Null(BinarySerializer.Load<Other>("missing.bin"));
            BinarySerializer.Save("o.bin", new Other { x = 1 });
            Assert.Null(BinarySerializer.Load<Item>("o.bin"));
        });
        // A missing file and a file holding another type are ordinary outcomes: null without a log
        // line. The damaged files below give null as well, but with one warning apiece.
        Assert.Empty(log.Lines);

        File.WriteAllBytes(Path.Combine(_data, "bad.bin"), "VOG1garbage"u8.ToArray());
        // Cuts the valid file to its first 20 bytes. It is loaded second, so its warning is the
        // one at index 1.
        File.WriteAllBytes(Path.Combine(_data, "o.bin"), File.ReadAllBytes(Path.Combine(_data, "o.bin"))[..20]);
        _device.Run(() =>
        {
            Assert.Null(BinarySerializer.Load<Other>("bad.bin"));
            Assert.Null(BinarySerializer.Load<Other>("o.bin"));
        });
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Equal("The object graph is truncated.", log.Lines[1].Text);
    }

    [Fact]
    public void AFailedSavePassesTheErrorOnAndKeepsTheOldFile()
    {
        _device.Run(() =>
        {
            BinarySerializer.Save("h.bin", new Holds { inside = new Other { x = 5 } });
            var e = Assert.ThrowsAny<System.Runtime.Serialization.SerializationException>(
                () => BinarySerializer.Save("h.bin", new Holds { inside = new NotMarked() }));
            Assert.Contains(typeof(NotMarked).FullName!, e.Message);
            // The failed save left the earlier content readable, and the directory check after it
            // shows that no partial file stayed behind.
            Assert.Equal(5, ((Other)BinarySerializer.Load<Holds>("h.bin")!.inside!).x);
        });
        Assert.Equal(new[] { "h.bin" }, Directory.GetFiles(_data, "h.bin*").Select(Path.GetFileName));
    }

    public class Point { public int x, y; public string? tag; }

    [Fact]
    public void JsonOfObjectsListsAndNull()
    {
        Assert.Equal("{\"x\":1,\"y\":2,\"tag\":\"t\"}", JsonCore.ToJson(new Point { x = 1, y = 2, tag = "t" }));
        // A field missing from the text keeps its default, so y is 0.
        var p = JsonCore.FromJson<Point>("{\"x\":4,\"tag\":\"中\"}");
        Assert.Equal((4, 0, "中"), (p.x, p.y, p.tag));

        var list = new List<Point> { new() { x = 1 }, new() { y = 2 } };
        var text = JsonCore.ToJson(list);
        Assert.Equal("[{\"x\":1,\"y\":0,\"tag\":null},{\"x\":0,\"y\":2,\"tag\":null}]", text);
        var back = JsonCore.FromJson<List<Point>>(text);
        // Point has no value equality, so the lists are compared through tuples of their fields.
        Assert.Equal(list.Select(q => (q.x, q.y)), back.Select(q => (q.x, q.y)));

        Assert.Equal("[1,2,3]", JsonCore.ToJson(new[] { 1, 2, 3 }));
        Assert.Equal(new[] { 1, 2, 3 }, JsonCore.FromJson<int[]>("[1,2,3]"));
        Assert.Equal("[]", JsonCore.ToJson(new List<string>()));

        Assert.Equal("null", JsonCore.ToJson<Point>(null!));
        Assert.Equal("null", JsonCore.ToJson<List<int>>(null!));
        Assert.Null(JsonCore.FromJson<Point>("null"));
        Assert.Null(JsonCore.FromJson<List<int>>("null"));
    }

    /// <summary>
    /// The first text has a string where an int belongs, the second breaks off after the colon.
    /// ThrowsAny accepts exception types derived from JsonException as well.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":\"text\"}")]
    [InlineData("{\"x\":")]
    public void JsonThatDoesNotFitPassesTheErrorOn(string json)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonCore.FromJson<Point>(json));
    }
}
