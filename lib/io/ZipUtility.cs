/*
 * Packs files and folder trees into a zip archive and unpacks archives within size limits, using
 * SharpZipLib. Zip hands each given path to ZipFile or to the recursive ZipDirectory, which write
 * to one shared output stream. The UnzipFile overloads for a path and for bytes open a stream and
 * pass it to the stream overload, which does the work. That one checks where each entry would land
 * and records the files and folders it makes, so that an exception can undo them. Exceptions
 * caught on the way become a false result, which the optional callback also receives.
 */
using ICSharpCode.SharpZipLib.Zip;
using vantor.platform.runtime;

namespace vantor.io
{
    /// <summary>What unpacking one archive may write; going over either bound fails the unpack and removes what it wrote.</summary>
    public sealed record ZipLimits
    {
        /// <summary>Bytes all entries together may unpack to.</summary>
        public long MaxTotalBytes { get; init; } = 1L << 30;

        /// <summary>Unpacked bytes per byte of archive read, once more than <see cref="RatioFloorBytes"/> are unpacked.</summary>
        public double MaxRatio { get; init; } = 200;

        /// <summary>Output below this size is never refused for its ratio (small, very repetitive files are ordinary).</summary>
        public long RatioFloorBytes { get; init; } = 1L << 20;

        /// <summary>
        /// Used when a caller passes no limits. One shared instance is enough because the
        /// properties can be set only during initialization.
        /// </summary>
        public static ZipLimits Default { get; } = new();
    }

    /// <summary>Packs files and directory trees into a zip archive and unpacks archives into a directory.</summary>
    public static class ZipUtility
    {
        /// <summary>
        /// Hooks for Zip. OnPreZip is asked before a file is opened, so a skipped file is never
        /// read. Skipping counts as success and does not make Zip return false.
        /// </summary>
        public class ZipCallback
        {
            /// <summary>False skips the entry (for a directory, its whole subtree).</summary>
            public virtual bool OnPreZip(ZipEntry _entry) => true;
            /// <summary>
            /// Skipped entries are not reported. A folder is reported after its files and
            /// subfolders, so for a folder docs the OnPreZip call comes first and the OnPostZip
            /// call last.
            /// </summary>
            public virtual void OnPostZip(ZipEntry _entry) { }
            /// <summary>
            /// Receives the value Zip is about to return. After a failure it runs once the cleanup
            /// of the unfinished archive has been tried.
            /// </summary>
            public virtual void OnFinished(bool _result) { }
        }

        /// <summary>
        /// Hooks for UnzipFile. OnPreUnzip is asked before the target path is checked, so answering
        /// true does not guarantee that the entry is written.
        /// </summary>
        public class UnzipCallback
        {
            /// <summary>False skips the entry.</summary>
            public virtual bool OnPreUnzip(ZipEntry _entry) => true;
            /// <summary>
            /// Called for files only, after the content is written and the file is closed. Folder
            /// entries, skipped entries and refused entries do not reach it.
            /// </summary>
            public virtual void OnPostUnzip(ZipEntry _entry) { }
            public virtual void OnFinished(bool _result) { }
        }

        // Entry names as the archive keeps them: no root or drive part, no leading "/", "/" between levels.
        // Nothing else is rewritten, so two different file names never become one entry.
        private static string EntryName(string name)
        {
            // The order matters: slashes are unified first, then the drive is cut, then leading
            // slashes. "C:\a\b" becomes "C:/a/b", "/a/b" and at last "a/b". The final trim also
            // serves ZipFile, which builds "/a.txt" for a file with no parent folder.
            name = name.Replace('\\', '/');
            if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) name = name[2..];
            return name.TrimStart('/');
        }

        // "." and ".." (and paths ending in them) name the folder they resolve to.
        private static string FolderName(string path) =>
            Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));

        /// <summary>
        /// Each given path becomes a top-level entry under its own last name, whatever folder it
        /// lies in: "/home/docs" is stored as "docs/". An existing file at the output path is
        /// overwritten.
        /// </summary>
        public static bool Zip(string[] _fileOrDirectoryArray, string _outputPathName, string? _password = null,
            ZipCallback? _zipCallback = null)
        {
            if (_fileOrDirectoryArray == null || string.IsNullOrEmpty(_outputPathName))
            {
                _zipCallback?.OnFinished(false);
                return false;
            }

            ZipOutputStream? writer = null;
            bool ok = false;
            try
            {
                writer = new ZipOutputStream(File.Create(_outputPathName));
                writer.SetLevel(6);
                if (!string.IsNullOrEmpty(_password)) writer.Password = _password;

                // Set before the loop so that an empty array succeeds and yields an archive
                // without entries.
                ok = true;
                foreach (var path in _fileOrDirectoryArray)
                {
                    if (Directory.Exists(path)) ok = ZipDirectory(path, "", writer, _zipCallback);
                    else if (File.Exists(path)) ok = ZipFile(path, "", writer, _zipCallback);
                    else ok = false;
                    // The first path that fails, or that is neither a folder nor a file, ends the
                    // run; later paths are not tried.
                    if (!ok) break;
                }
                if (ok)
                {
                    // Finish writes the archive's closing directory, without which it cannot be
                    // read. Both calls stay inside the try so that an error here, such as a full
                    // disk, still counts as a failure and leads to Discard.
                    writer.Finish();
                    writer.Close();
                    writer = null;
                }
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.Zip]: " + e);
                ok = false;
            }
            finally
            {
                if (!ok) Discard(writer, _outputPathName);
            }

            _zipCallback?.OnFinished(ok);
            return ok;
        }

        // An unfinished archive is of no use to anyone: close it and take it away.
        private static void Discard(ZipOutputStream? writer, string path)
        {
            // Closing comes before deleting, since Windows does not delete a file that is still
            // held open this way.
            try { writer?.Dispose(); } catch (Exception) { /* the stream is broken anyway */ }
            // A null writer means the output file could not be created, so whatever exists at that
            // path is not this run's work and stays.
            try { if (writer != null && File.Exists(path)) File.Delete(path); }
            catch (Exception e) { Log.Error("[ZipUtility.Zip]: " + e); }
        }

        public static bool UnzipFile(string _filePathName, string _outputPath, string? _password = null,
            UnzipCallback? _unzipCallback = null, ZipLimits? _limits = null)
        {
            if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
            {
                _unzipCallback?.OnFinished(false);
                return false;
            }
            Stream input;
            try
            {
                input = File.OpenRead(_filePathName);
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + e);
                _unzipCallback?.OnFinished(false);
                return false;
            }
            // From here the stream overload calls OnFinished, so this method must not call it
            // again.
            return UnzipFile(input, _outputPath, _password, _unzipCallback, _limits);
        }

        public static bool UnzipFile(byte[] _fileBytes, string _outputPath, string? _password = null,
            UnzipCallback? _unzipCallback = null, ZipLimits? _limits = null)
        {
            if (_fileBytes == null || string.IsNullOrEmpty(_outputPath))
            {
                _unzipCallback?.OnFinished(false);
                return false;
            }
            return UnzipFile(new MemoryStream(_fileBytes, writable: false), _outputPath, _password, _unzipCallback, _limits);
        }

        /// <summary>
        /// Unpacks every entry under <paramref name="_outputPath"/>, creating the folders files name even when the archive
        /// lists no folder entries. Entries that would land outside it are refused. An archive that unpacks to more
        /// than <paramref name="_limits"/> allow, or that breaks off, fails and leaves no file or folder it created.
        /// </summary>
        public static bool UnzipFile(Stream _inputStream, string _outputPath, string? _password = null,
            UnzipCallback? _unzipCallback = null, ZipLimits? _limits = null)
        {
            if (_inputStream == null || string.IsNullOrEmpty(_outputPath))
            {
                _unzipCallback?.OnFinished(false);
                return false;
            }

            var limits = _limits ?? ZipLimits.Default;
            var created = new List<string>(); // files and folders this unpack made, in the order made
            try
            {
                // The counter sits between the reader and the input, so it sees packed bytes,
                // while the loop below counts unpacked ones.
                var counted = new CountingStream(_inputStream);
                // Declared inside the try, so the reader and the input under it are closed before
                // the catch block starts removing files.
                using var reader = new ZipInputStream(counted);
                var root = Path.GetFullPath(_outputPath);
                // The output folder is made even when the archive has no entries, and it is
                // recorded, so a failed unpack removes it again if it was new.
                CreateFolder(root, created);
                if (!string.IsNullOrEmpty(_password)) reader.Password = _password;

                // Runs across all entries, so many small files reach the limit just as one large
                // file does.
                long total = 0;
                var buffer = new byte[16384];
                var refused = 0;
                var written = new HashSet<string>(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                    ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
                ZipEntry? entry;
                while ((entry = reader.GetNextEntry()) != null)
                {
                    if (string.IsNullOrEmpty(entry.Name)) continue;
                    // Moving to the next entry passes over the skipped one's data. Those bytes do
                    // not add to total, but they do count as archive bytes read.
                    if (_unzipCallback != null && !_unzipCallback.OnPreUnzip(entry)) continue;

                    // Combine drops the root when the entry name is itself absolute, and
                    // GetFullPath resolves "..", so only the resolved path shows where the entry
                    // lands. With root /out, the name "../x" gives /x and is refused.
                    var target = Path.GetFullPath(Path.Combine(root, entry.Name));
                    if (!Inside(root, target))
                    {
                        Log.Error($"[ZipUtility.UnzipFile]: entry {entry.Name} would land outside {root}; not extracted");
                        refused++;
                        continue;
                    }

                    if (entry.IsDirectory)
                    {
                        CreateFolder(target, created);
                        continue;
                    }
                    // two entries the file system folds onto one file (by case, say): keep the first, refuse the second
                    if (!written.Add(target))
                    {
                        Log.Error($"[ZipUtility.UnzipFile]: entry {entry.Name} names the same file as an earlier entry; not extracted");
                        refused++;
                        continue;
                    }
                    CreateFolder(Path.GetDirectoryName(target)!, created);
                    // Recorded before the file is opened, so a half-written one is removed too. A
                    // file that was already there is overwritten but not recorded, so a failed
                    // unpack does not delete it.
                    if (!File.Exists(target)) created.Add(target);
                    using (var file = new FileStream(target, FileMode.Create, FileAccess.Write))
                    {
                        int n;
                        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            // Counts bytes actually produced instead of the sizes the entry
                            // declares. Both checks come before the write, so the block that
                            // crosses a limit never reaches the disk.
                            total += n;
                            if (total > limits.MaxTotalBytes)
                                throw new InvalidDataException($"the archive unpacks to more than {limits.MaxTotalBytes} bytes");
                            // With the defaults, 10,000 archive bytes read allow 2,000,000
                            // unpacked bytes. Until about 5,243 bytes are read the 1 MiB floor is
                            // the higher bound and decides. Max keeps the product above zero.
                            if (total > limits.RatioFloorBytes && total > limits.MaxRatio * System.Math.Max(1, counted.BytesRead))
                                throw new InvalidDataException($"the archive unpacks to more than {limits.MaxRatio} times its size");
                            file.Write(buffer, 0, n);
                        }
                    }
                    _unzipCallback?.OnPostUnzip(entry);
                }
                // Refused entries make the result false, but unlike an exception they do not undo
                // anything: the entries that were accepted stay on disk.
                if (refused > 0)
                {
                    _unzipCallback?.OnFinished(false);
                    return false;
                }
            }
            catch (Exception e)
            {
                Log.Error(e is InvalidDataException ? $"[ZipUtility.UnzipFile]: {e.Message}; what it wrote is removed" : "[ZipUtility.UnzipFile]: " + e);
                RemoveCreated(created);
                _unzipCallback?.OnFinished(false);
                return false;
            }

            _unzipCallback?.OnFinished(true);
            return true;
        }

        // creates a folder and the missing ones above it, noting each one made
        private static void CreateFolder(string path, List<string> created)
        {
            var missing = new Stack<string>();
            // Climbs until a folder exists. If only /a exists, /a/b/c pushes /a/b/c and then /a/b;
            // the stack hands them back parent first, which is also the order they are recorded
            // in.
            for (var p = Path.TrimEndingDirectorySeparator(path); !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p))
                missing.Push(p);
            foreach (var folder in missing)
            {
                Directory.CreateDirectory(folder);
                created.Add(folder);
            }
        }

        private static void RemoveCreated(List<string> created)
        {
            // Goes backwards because contents were recorded after their folders, and a folder must
            // be empty before it can go.
            for (int i = created.Count - 1; i >= 0; i--)
            {
                try
                {
                    // A folder that still holds something, such as a file another program put
                    // there, is kept.
                    if (File.Exists(created[i])) File.Delete(created[i]);
                    else if (Directory.Exists(created[i]) && !Directory.EnumerateFileSystemEntries(created[i]).Any()) Directory.Delete(created[i]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One item that cannot be removed is logged and the rest are still tried.
                    Log.Error($"[ZipUtility.UnzipFile]: cannot remove {created[i]}: {e.Message}");
                }
            }
        }

        // counts what the reader takes from the archive, for the unpacked-to-packed ratio
        private sealed class CountingStream(Stream inner) : Stream
        {
            public long BytesRead { get; private set; }
            public override bool CanRead => true;
            /// <summary>
            /// Reading only forwards keeps BytesRead equal to the position in the archive.
            /// </summary>
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => BytesRead; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count)
            {
                int n = inner.Read(buffer, offset, count);
                BytesRead += n;
                return n;
            }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            protected override void Dispose(bool disposing)
            {
                // Disposing the reader therefore also closes the stream the caller passed to
                // UnzipFile.
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }

        /// <summary>
        /// Expects full paths. The root itself does not count as inside. Case is ignored on Windows
        /// and macOS, as in the set of written targets.
        /// </summary>
        private static bool Inside(string root, string target)
        {
            var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            root = Path.TrimEndingDirectorySeparator(root);
            // Trimming leaves such a root its separator, so the character after it is already part
            // of a name and the separator test below would reject every target.
            if (root.Length == 0 || Path.EndsInDirectorySeparator(root)) // the file system's root ("/", "C:\\")
                return target.Length > root.Length && target.StartsWith(root, cmp);
            // A prefix match alone is not enough: with root /out, the target /out2/x also starts
            // with it, but the character at index 4 is "2" and not a separator.
            return target.Length > root.Length
                && target.StartsWith(root, cmp)
                && (target[root.Length] == Path.DirectorySeparatorChar || target[root.Length] == Path.AltDirectorySeparatorChar);
        }

        private static bool ZipFile(string _filePathName, string _parentRelPath, ZipOutputStream _zipOutputStream,
            ZipCallback? _zipCallback = null)
        {
            try
            {
                var entry = new ZipEntry(EntryName(_parentRelPath + "/" + Path.GetFileName(_filePathName)))
                {
                    DateTime = DateTime.Now,
                };
                // True here means "nothing went wrong", so a skipped file does not stop the run.
                if (_zipCallback != null && !_zipCallback.OnPreZip(entry)) return true;

                // The whole file is read before its entry is opened, so a file that cannot be read
                // leaves no partial entry in the archive. The cost is memory for the full file,
                // one file at a time.
                byte[] data;
                using (var fs = File.OpenRead(_filePathName))
                {
                    if (fs.Length >= int.MaxValue)
                        throw new IOException($"{_filePathName} is too large to zip ({fs.Length} bytes)");
                    data = new byte[fs.Length];
                    fs.ReadExactly(data);
                }
                // Has to be known before PutNextEntry, which writes the entry's header.
                entry.Size = data.Length;
                _zipOutputStream.PutNextEntry(entry);
                _zipOutputStream.Write(data, 0, data.Length);

                _zipCallback?.OnPostZip(entry);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.ZipFile]: " + e);
                return false;
            }
        }

        private static bool ZipDirectory(string _path, string _parentRelPath, ZipOutputStream _zipOutputStream,
            ZipCallback? _zipCallback = null)
        {
            try
            {
                // Grows by one level per call: docs, then docs/img. Files below get this path as
                // their parent, so a.png is stored as docs/img/a.png.
                var parent = Path.Combine(_parentRelPath, FolderName(_path));
                // The trailing slash is what marks an entry as a folder. Giving folders their own
                // entry also preserves empty ones.
                var entry = new ZipEntry(EntryName(parent) + "/")
                {
                    DateTime = DateTime.Now,
                    Size = 0,
                };
                // Returning here, before any listing, is what leaves out the whole subtree.
                if (_zipCallback != null && !_zipCallback.OnPreZip(entry)) return true;

                _zipOutputStream.PutNextEntry(entry);
                _zipOutputStream.Flush();

                foreach (var file in Directory.GetFiles(_path))
                    ZipFile(file, parent, _zipOutputStream, _zipCallback);

                // A subfolder that fails ends the walk and passes false up through each level to
                // Zip, which then discards the archive.
                foreach (var sub in Directory.GetDirectories(_path))
                    if (!ZipDirectory(sub, parent, _zipOutputStream, _zipCallback)) return false;

                _zipCallback?.OnPostZip(entry);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.ZipDirectory]: " + e);
                return false;
            }
        }
    }
}
