/*
 * Runs ZipUtility against real files in a temporary folder, checking results, entry names,
 * callbacks and log lines together. Most round trips start from MakeTree, zip it, and unpack into
 * a sibling folder. Archives that need unusual names or sizes are built in memory by RawArchive
 * and Bomb. Recorder and UnzipRecorder collect callback calls, and their accept delegates let a
 * test refuse entries. A recurring rule is that OnFinished fires once per call, with the same
 * value the call returns.
 */
using ICSharpCode.SharpZipLib.Zip;
using vantor.io;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public sealed class ZipUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this folder is not shared between cases.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zip").FullName;
    /// <summary>
    /// Deletes recursively, so a test must keep what it writes below _root and close its archives
    /// before it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Keeps callback calls in arrival order. Names are added to pre before accept decides, so
    /// refused entries show up there but not in post.
    /// </summary>
    private sealed class Recorder : ZipUtility.ZipCallback
    {
        public readonly List<string> pre = new(), post = new();
        public readonly List<bool> finished = new();
        public Func<ZipEntry, bool> accept = _ => true;
        public override bool OnPreZip(ZipEntry e) { pre.Add(e.Name); return accept(e); }
        public override void OnPostZip(ZipEntry e) => post.Add(e.Name);
        public override void OnFinished(bool r) => finished.Add(r);
    }

    /// <summary>
    /// Records finished files and results; unlike Recorder it does not note the entries that were
    /// offered before unpacking.
    /// </summary>
    private sealed class UnzipRecorder : ZipUtility.UnzipCallback
    {
        public readonly List<string> post = new();
        public readonly List<bool> finished = new();
        public Func<ZipEntry, bool> accept = _ => true;
        public override bool OnPreUnzip(ZipEntry e) => accept(e);
        public override void OnPostUnzip(ZipEntry e) => post.Add(e.Name);
        public override void OnFinished(bool r) => finished.Add(r);
    }

    // F, D/G, D/E/ (E empty)
    private (string f, string d) MakeTree()
    {
        var src = Directory.CreateDirectory(Path.Combine(_root, "src")).FullName;
        var f = Path.Combine(src, "F.txt");
        File.WriteAllText(f, "top file");
        var d = Directory.CreateDirectory(Path.Combine(src, "D")).FullName;
        // The low byte of i * 7 gives varied binary content: i = 37 gives 259, stored as 3. A text
        // conversion or a truncated copy would show up in the byte comparison.
        File.WriteAllBytes(Path.Combine(d, "G.bin"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        Directory.CreateDirectory(Path.Combine(d, "E"));
        return (f, d);
    }

    private static List<string> EntryNames(string archive)
    {
        // Disposing the reader releases the file, which lets Dispose delete the folder afterwards.
        using var z = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        return z.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("s3cret")]
    public void ZipNamesEntriesAndUnzipRecreatesTheTree(string? password)
    {
        var (f, d) = MakeTree();
        var archive = Path.Combine(_root, "out.zip");
        var cb = new Recorder();

        // The trailing slash on the folder must not change its entry name: it is still "D/", not
        // an empty name.
        Assert.True(ZipUtility.Zip(new[] { f, d + "/" }, archive, password, cb));
        // Entry names start at the last part of the given path, folders end in a slash, and the
        // empty folder E gets its own entry.
        Assert.Equal(new[] { "F.txt", "D/", "D/G.bin", "D/E/" }, EntryNames(archive));
        Assert.Equal(new[] { "F.txt", "D/", "D/G.bin", "D/E/" }, cb.pre);
        // A folder is reported as done after its contents, so "D/" moves from second place in pre
        // to last place in post.
        Assert.Equal(new[] { "F.txt", "D/G.bin", "D/E/", "D/" }, cb.post);
        Assert.Equal(new[] { true }, cb.finished);

        var outDir = Path.Combine(_root, "x");
        var ucb = new UnzipRecorder();
        Assert.True(ZipUtility.UnzipFile(archive, outDir, password, ucb));
        Assert.Equal("top file", File.ReadAllText(Path.Combine(outDir, "F.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(d, "G.bin")), File.ReadAllBytes(Path.Combine(outDir, "D", "G.bin")));
        Assert.True(Directory.Exists(Path.Combine(outDir, "D", "E")));
        // Folder entries are created on disk but do not reach OnPostUnzip, hence two names for
        // four entries.
        Assert.Equal(new[] { "F.txt", "D/G.bin" }, ucb.post);
        Assert.Equal(new[] { true }, ucb.finished);
    }

    [Fact]
    public void PasswordProtectsTheEntries()
    {
        var (f, _) = MakeTree();
        var archive = Path.Combine(_root, "locked.zip");
        Assert.True(ZipUtility.Zip(new[] { f }, archive, "right"));
        using (var z = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive))
            Assert.True(z[0].IsCrypted);

        // A wrong password and a missing one must end alike: false, one OnFinished and a single
        // error line.
        foreach (var wrong in new[] { "wrong", null })
        {
            var cb = new UnzipRecorder();
            // The result is asserted inside the Logged delegate so that one call yields both the
            // return value and its log lines. Passing bytes also covers the byte array overload.
            var line = Assert.Single(OnDevice.Logged(() =>
                Assert.False(ZipUtility.UnzipFile(File.ReadAllBytes(archive), Path.Combine(_root, "w"), wrong, cb))));
            Assert.Equal(new[] { false }, cb.finished);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith("[ZipUtility.UnzipFile]: ", line.Text);
        }
    }

    [Fact]
    public void RefusingADirectoryLeavesItsSubtreeOut()
    {
        var (f, d) = MakeTree();
        var archive = Path.Combine(_root, "part.zip");
        // Refusing "D/" skips G.bin and E without offering them a place in the archive, yet the
        // zip as a whole still succeeds.
        var cb = new Recorder { accept = e => e.Name != "D/" };
        Assert.True(ZipUtility.Zip(new[] { f, d }, archive, null, cb));
        Assert.Equal(new[] { "F.txt" }, EntryNames(archive));
        Assert.Equal(new[] { true }, cb.finished);
    }

    [Fact]
    public void EmptyArrayGivesAnEmptyArchive()
    {
        var archive = Path.Combine(_root, "empty.zip");
        // No inputs is a valid request, unlike a null array, which is refused in
        // MissingArgumentsFailAndFinishOnce.
        Assert.True(ZipUtility.Zip(Array.Empty<string>(), archive));
        Assert.Empty(EntryNames(archive));
    }

    [Fact]
    public void FailedZipRemovesItsUnfinishedArchive()
    {
        var (f, _) = MakeTree();
        var archive = Path.Combine(_root, "bad.zip");
        var cb = new Recorder();
        // The first path is good and the second does not exist, so the failure comes from one bad
        // input among valid ones. The archive must be gone afterwards, or a caller could mistake a
        // partial file for a finished one.
        Assert.False(ZipUtility.Zip(new[] { f, Path.Combine(_root, "missing") }, archive, null, cb));
        Assert.Equal(new[] { false }, cb.finished);
        Assert.False(File.Exists(archive));

        // the output folder does not exist
        cb = new Recorder();
        // Here the archive file itself cannot be created. The exception must not escape: it
        // becomes false, one OnFinished and one log line.
        var lines = OnDevice.Logged(() => Assert.False(ZipUtility.Zip(new[] { f }, Path.Combine(_root, "no", "such", "dir.zip"), null, cb)));
        Assert.Equal(new[] { false }, cb.finished);
        Assert.StartsWith("[ZipUtility.Zip]: ", Assert.Single(lines).Text);
    }

    /// <summary>
    /// Rows pair a label with a call that lacks an argument. The call receives both recorders but
    /// uses the one that fits its direction, so one test body serves zip and unzip.
    /// </summary>
    public static TheoryData<string, Func<ZipUtility.ZipCallback, ZipUtility.UnzipCallback, bool>> Refused => new()
    {
        { "zip null array", (z, u) => ZipUtility.Zip(null!, "a.zip", null, z) },
        { "zip empty output", (z, u) => ZipUtility.Zip(new string[0], "", null, z) },
        { "unzip empty path", (z, u) => ZipUtility.UnzipFile("", "out", null, u) },
        { "unzip path, empty output", (z, u) => ZipUtility.UnzipFile("a.zip", null!, null, u) },
        { "unzip null bytes", (z, u) => ZipUtility.UnzipFile((byte[])null!, "out", null, u) },
        { "unzip bytes, empty output", (z, u) => ZipUtility.UnzipFile(new byte[] { 1 }, "", null, u) },
        { "unzip null stream", (z, u) => ZipUtility.UnzipFile((Stream)null!, "out", null, u) },
    };

    [Theory, MemberData(nameof(Refused))]
    public void MissingArgumentsFailAndFinishOnce(string _, Func<ZipUtility.ZipCallback, ZipUtility.UnzipCallback, bool> call)
    {
        var z = new Recorder();
        var u = new UnzipRecorder();
        Assert.False(call(z, u));
        // Adding the two counts works because the recorder not used by the row stays empty; a
        // total of 1 rules out both a missing and a doubled OnFinished.
        Assert.Equal(1, z.finished.Count + u.finished.Count);
        Assert.DoesNotContain(true, z.finished.Concat(u.finished));
    }

    [Fact]
    public void UnopenableArchiveIsLogged()
    {
        var u = new UnzipRecorder();
        var lines = OnDevice.Logged(() => Assert.False(ZipUtility.UnzipFile(Path.Combine(_root, "none.zip"), Path.Combine(_root, "o"), null, u)));
        Assert.Equal(new[] { false }, u.finished);
        // The log text carries the exception type right after the prefix, so a missing file can be
        // told from other failures.
        Assert.StartsWith("[ZipUtility.UnzipFile]: System.IO.FileNotFoundException", Assert.Single(lines).Text);
    }

    /// <summary>
    /// Returns names unchanged, so parent steps and rooted paths reach the archive intact.
    /// </summary>
    private sealed class AsGiven : ICSharpCode.SharpZipLib.Core.INameTransform
    {
        public string TransformFile(string name) => name;
        public string TransformDirectory(string name) => name;
    }

    /// <summary>
    /// Builds an archive in memory from name and text pairs, in the given order. Null data writes
    /// an entry without content, which is how folders such as "sub/" are made.
    /// </summary>
    private static byte[] RawArchive(params (string name, string? data)[] entries)
    {
        var ms = new MemoryStream();
        // names go in as given, unlike what an ordinary writer would clean
        using (var zs = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = new AsGiven() })
        {
            foreach (var (name, data) in entries)
            {
                // Starting an entry also closes the one before it, so no explicit close is needed
                // in the loop.
                zs.PutNextEntry(new ZipEntry(name));
                if (data != null) { var b = System.Text.Encoding.UTF8.GetBytes(data); zs.Write(b, 0, b.Length); }
            }
        }
        // The bytes are taken after the using block because disposing the zip stream writes the
        // central directory at the end.
        return ms.ToArray();
    }

    [Fact]
    public void EntriesThatClimbOutOfTheOutputFolderAreSkipped()
    {
        var outDir = Path.Combine(_root, "box", "out");
        // With box/out as the target, "../evil.txt" resolves to box/evil.txt and
        // "sub/../../evil2.txt" to box/evil2.txt, both outside. "sub/../ok2.txt" also contains a
        // parent step but resolves to out/ok2.txt, so the resolved path decides, not the presence
        // of dots.
        var bytes = RawArchive(
            ("../evil.txt", "x"), ("sub/../../evil2.txt", "x"), (Path.Combine(_root, "abs-evil.txt"), "x"),
            ("sub/", null), ("sub/ok.txt", "fine"), ("sub/../ok2.txt", "also"));
        var u = new UnzipRecorder();
        // Skipped entries make the whole call return false, but the remaining entries are still
        // unpacked and kept.
        Assert.False(ZipUtility.UnzipFile(bytes, outDir, null, u));
        Assert.Equal(new[] { false }, u.finished);
        Assert.Equal("fine", File.ReadAllText(Path.Combine(outDir, "sub", "ok.txt")));
        Assert.Equal("also", File.ReadAllText(Path.Combine(outDir, "ok2.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "box", "evil.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "box", "evil2.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "abs-evil.txt")));
        Assert.Equal(new[] { "sub/ok.txt", "sub/../ok2.txt" }, u.post);
    }

    [Fact]
    public void FilesInFoldersTheArchiveDoesNotListAreUnpackedWithTheirFolders()
    {
        var outDir = Path.Combine(_root, "o2");
        // No folder entries are listed, so parents must be created on demand, three levels deep
        // for third.txt. The last entry then goes into folder "a", which already exists by that
        // time.
        var bytes = RawArchive(("first.txt", "1"), ("nodir/second.txt", "2"), ("a/b/c/third.txt", "3"), ("a/fourth.txt", "4"));
        var u = new UnzipRecorder();
        Assert.True(ZipUtility.UnzipFile(bytes, outDir, null, u));
        Assert.Equal(["1", "2", "3", "4"], new[] { "first.txt", "nodir/second.txt", "a/b/c/third.txt", "a/fourth.txt" }
            .Select(n => File.ReadAllText(Path.Combine(outDir, n))));
        Assert.Equal(new[] { true }, u.finished);
    }

    // one entry of zeros: deflate packs it about a thousand times smaller
    private static byte[] Bomb(long size)
    {
        // A small ordinary file comes first so that something has been fully unpacked before the
        // large entry reaches a limit.
        var ms = new MemoryStream();
        using (var zs = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zs.PutNextEntry(new ZipEntry("ok.txt"));
            zs.Write("fine"u8);
            zs.PutNextEntry(new ZipEntry("deep/zeros.bin"));
            var zeros = new byte[1 << 20];
            // Writes in 1 MiB blocks, so 64 MiB takes 64 writes without allocating the full size;
            // the Min trims the last block when size is not a multiple.
            for (long left = size; left > 0; left -= zeros.Length) zs.Write(zeros, 0, (int)System.Math.Min(left, zeros.Length));
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Each row puts one limit within reach and the other far away. In the first, 64 MiB stays
    /// below 1 TiB but exceeds 200 times the packed size; in the second, it exceeds 32 MiB, which
    /// is 33554432 bytes, while the ratio cannot trip.
    /// </summary>
    [Theory]
    [InlineData(64L << 20, 1L << 40, 200.0, "more than 200 times its size")]
    [InlineData(64L << 20, 32L << 20, 1e9, "more than 33554432 bytes")]
    public void ABombIsStoppedAndWhatItWroteIsRemoved(long size, long maxTotal, double maxRatio, string message)
    {
        var outDir = Path.Combine(_root, "bomb", "out");
        Directory.CreateDirectory(outDir);
        // A file that was there before the call must survive the cleanup, so removal has to track
        // what the call created.
        File.WriteAllText(Path.Combine(outDir, "mine.txt"), "kept");
        var bytes = Bomb(size);
        var u = new UnzipRecorder();
        var limits = new ZipLimits { MaxTotalBytes = maxTotal, MaxRatio = maxRatio };
        var lines = OnDevice.Logged(() => Assert.False(ZipUtility.UnzipFile(new MemoryStream(bytes), outDir, null, u, limits)));
        Assert.Contains(message, Assert.Single(lines).Text);
        Assert.Equal(new[] { false }, u.finished);
        // Both ok.txt, already complete, and the folder deep are gone, while the output folder
        // remains because it existed earlier.
        Assert.Equal(["mine.txt"], Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName));

        // the same archive within its bounds unpacks
        Assert.True(ZipUtility.UnzipFile(bytes, outDir, null, null, new ZipLimits { MaxRatio = 1e9 }));
        Assert.Equal(size, new FileInfo(Path.Combine(outDir, "deep", "zeros.bin")).Length);
    }

    [Fact]
    public void ABrokenArchiveLeavesNothingItCreated()
    {
        var bytes = RawArchive(("a.txt", "1"), ("sub/b.txt", new string('x', 100_000)));
        var outDir = Path.Combine(_root, "broken");
        // The central directory sits at the end of a zip, so keeping the first half loses it.
        var lines = OnDevice.Logged(() => Assert.False(ZipUtility.UnzipFile(bytes[..(bytes.Length / 2)], outDir)));
        Assert.NotEmpty(lines);
        // The call created this output folder itself, so it is removed as well, in contrast to the
        // bomb test.
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void RefusedUnzipEntriesAreNotWritten()
    {
        var (f, d) = MakeTree();
        var archive = Path.Combine(_root, "r.zip");
        Assert.True(ZipUtility.Zip(new[] { f, d }, archive));
        var outDir = Path.Combine(_root, "r");
        // A refusal by the callback is a choice, not an error: the result is still true, unlike
        // entries skipped for leaving the output folder.
        var u = new UnzipRecorder { accept = e => e.Name != "F.txt" };
        Assert.True(ZipUtility.UnzipFile(archive, outDir, null, u));
        Assert.False(File.Exists(Path.Combine(outDir, "F.txt")));
        Assert.True(File.Exists(Path.Combine(outDir, "D", "G.bin")));
    }

    [Fact]
    public void NamesTheFileSystemHoldsAreKeptAsTheyAre()
    {
        if (OperatingSystem.IsWindows()) return; // such names cannot be created there
        var src = Directory.CreateDirectory(Path.Combine(_root, "names")).FullName;
        // If special characters were replaced by an underscore, "a?.txt" and "a*.txt" would
        // collide with "a_.txt". Content that includes the file name exposes such an overwrite.
        string[] names = ["a?.txt", "a*.txt", "b:c.txt", "a_.txt"];
        foreach (var n in names) File.WriteAllText(Path.Combine(src, n), "data of " + n);
        var archive = Path.Combine(_root, "names.zip");

        Assert.True(ZipUtility.Zip(new[] { src }, archive));
        // Sorting both sides removes any dependence on the order in which the file system lists
        // files; the filter drops the folder entry.
        Assert.Equal(names.Select(n => "names/" + n).Order(), EntryNames(archive).Where(e => !e.EndsWith('/')).Order());
        var outDir = Path.Combine(_root, "names-out");
        Assert.True(ZipUtility.UnzipFile(archive, outDir));
        foreach (var n in names) Assert.Equal("data of " + n, File.ReadAllText(Path.Combine(outDir, "names", n)));
    }

    /// <summary>
    /// The suffixes all lead back to D, so the path must be resolved before its last part is taken.
    /// Otherwise entries would be named after "." or ".." and could not be unpacked below the
    /// output folder.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("E/..")]
    [InlineData("E/../")]
    public void DotAndDotDotAreZippedUnderTheFolderTheyName(string suffix)
    {
        var (_, d) = MakeTree();
        var archive = Path.Combine(_root, "dots.zip");
        Assert.True(ZipUtility.Zip(new[] { Path.Combine(d, suffix) }, archive));
        Assert.Equal(new[] { "D/", "D/G.bin", "D/E/" }, EntryNames(archive));

        var outDir = Path.Combine(_root, "dots-out");
        Assert.True(ZipUtility.UnzipFile(archive, outDir));
        Assert.True(File.Exists(Path.Combine(outDir, "D", "G.bin")));
    }

    [Fact]
    public void UnzippingIntoTheFileSystemRootExtractsWhatLiesInsideIt()
    {
        if (OperatingSystem.IsWindows()) return;
        // Dropping the leading slash makes the temporary path relative, so unpacking into "/"
        // lands back under _root, where Dispose removes it.
        var fromRoot = Path.Combine(_root, "from-_root").TrimStart('/') + "/";
        var u = new UnzipRecorder();
        // The root already ends in a separator. A containment test that appended another would
        // compare against "//" and refuse this entry.
        Assert.True(ZipUtility.UnzipFile(RawArchive((fromRoot, null)), "/", null, u));
        Assert.True(Directory.Exists("/" + fromRoot));
        Assert.Equal(new[] { true }, u.finished);
    }
}
