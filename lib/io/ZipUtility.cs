/*
 * Packing walks the given paths, writes one archive entry per file or folder through a shared
 * output stream, and recurses into subfolders with the entry path built so far. Unpacking has
 * three entry points, for a path, a byte array and a stream; the first two wrap their input and
 * pass it to the stream version, which does the extraction. Exceptions inside the work are logged
 * and turned into a false result. Optional callback objects can veto entries, follow progress and
 * receive the final result, all synchronously on the calling thread.
 */
using ICSharpCode.SharpZipLib.Zip;
using vantor.platform.runtime;

namespace vantor.io
{
    /// <summary>Packs files and directory trees into a zip archive and unpacks archives into a directory.</summary>
    public static class ZipUtility
    {
        /// <summary>
        /// Hooks for packing. OnPreZip runs before the entry is written, and for a file before its
        /// size is set. OnPostZip runs after the data, for a folder after its contents. OnFinished
        /// comes last, when the archive has been closed or discarded.
        /// </summary>
        public class ZipCallback
        {
            /// <summary>False skips the entry (for a directory, its whole subtree).</summary>
            public virtual bool OnPreZip(ZipEntry _entry) => true;
            public virtual void OnPostZip(ZipEntry _entry) { }
            public virtual void OnFinished(bool _result) { }
        }

        /// <summary>
        /// Hooks for unpacking. OnPreUnzip is asked before the target path is checked, so an entry
        /// it accepts can still be refused. OnPostUnzip follows written files only, not folders.
        /// </summary>
        public class UnzipCallback
        {
            /// <summary>False skips the entry.</summary>
            public virtual bool OnPreUnzip(ZipEntry _entry) => true;
            public virtual void OnPostUnzip(ZipEntry _entry) { }
            public virtual void OnFinished(bool _result) { }
        }

        // Entry names as the archive keeps them: no root or drive part, no leading "/", "/" between levels.
        // Nothing else is rewritten, so two different file names never become one entry.
        private static string EntryName(string name)
        {
            // Separators are unified first, because the trimming below looks for "/" only:
            // "C:\data\a.txt" becomes "C:/data/a.txt", then "/data/a.txt", then "data/a.txt".
            name = name.Replace('\\', '/');
            if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) name = name[2..];
            return name.TrimStart('/');
        }

        // "." and ".." (and paths ending in them) name the folder they resolve to.
        private static string FolderName(string path) =>
            Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));

        /// <summary>
        /// Each given path lands at the top level of the archive under its own last name. A path
        /// that is neither a file nor a folder ends the run, and the output file is then deleted.
        /// An empty array yields an empty archive and true.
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
                // Creating the output truncates an existing file of that name at once, so its old
                // content is gone even if packing fails later.
                writer = new ZipOutputStream(File.Create(_outputPathName));
                writer.SetLevel(6);
                if (!string.IsNullOrEmpty(_password)) writer.Password = _password;

                ok = true;
                foreach (var path in _fileOrDirectoryArray)
                {
                    if (Directory.Exists(path)) ok = ZipDirectory(path, "", writer, _zipCallback);
                    else if (File.Exists(path)) ok = ZipFile(path, "", writer, _zipCallback);
                    else ok = false;
                    if (!ok) break;
                }
                if (ok)
                {
                    // Finish writes the archive's central directory. It and Close stay inside the
                    // try, so an error at this point also counts as failure and removes the
                    // output.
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
            // Closed before the delete, since an open handle can block deletion. Its own try lets
            // the delete go ahead even when closing throws.
            try { writer?.Dispose(); } catch (Exception) { /* the stream is broken anyway */ }
            // A null writer means the output could not be opened, so a file already at that path
            // is left alone.
            try { if (writer != null && File.Exists(path)) File.Delete(path); }
            catch (Exception e) { Log.Error("[ZipUtility.Zip]: " + e); }
        }

        public static bool UnzipFile(string _filePathName, string _outputPath, string? _password = null,
            UnzipCallback? _unzipCallback = null)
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
            // The opened stream is handed over; the stream version closes it together with its
            // reader.
            return UnzipFile(input, _outputPath, _password, _unzipCallback);
        }

        public static bool UnzipFile(byte[] _fileBytes, string _outputPath, string? _password = null,
            UnzipCallback? _unzipCallback = null)
        {
            if (_fileBytes == null || string.IsNullOrEmpty(_outputPath))
            {
                _unzipCallback?.OnFinished(false);
                return false;
            }
            return UnzipFile(new MemoryStream(_fileBytes, writable: false), _outputPath, _password, _unzipCallback);
        }

        /// <summary>
        /// Reads forward from the stream's current position. Once the arguments are accepted, the
        /// stream is closed with the reader at the end, so the caller cannot go on using it. A
        /// false result does not mean that nothing was written: files extracted before or after a
        /// refused entry stay on disk.
        /// </summary>
        public static bool UnzipFile(Stream _inputStream, string _outputPath, string? _password = null,
            UnzipCallback? _unzipCallback = null)
        {
            if (_inputStream == null || string.IsNullOrEmpty(_outputPath))
            {
                _unzipCallback?.OnFinished(false);
                return false;
            }

            try
            {
                using var reader = new ZipInputStream(_inputStream);
                Directory.CreateDirectory(_outputPath);
                if (!string.IsNullOrEmpty(_password)) reader.Password = _password;

                var root = Path.GetFullPath(_outputPath);
                var buffer = new byte[1024];
                // A refused entry does not stop the extraction; it only turns the final result to
                // false.
                var refused = 0;
                // Holds the full paths written in this run, compared by the same case rule as
                // Inside: on Windows "A.txt" and "a.txt" are one file, on Linux two.
                var written = new HashSet<string>(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                    ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
                ZipEntry? entry;
                // Asking for the next entry passes over unread data of the current one, so the
                // continue statements below need not drain it.
                while ((entry = reader.GetNextEntry()) != null)
                {
                    if (string.IsNullOrEmpty(entry.Name)) continue;
                    if (_unzipCallback != null && !_unzipCallback.OnPreUnzip(entry)) continue;

                    // Combine drops the root when the entry name is itself rooted, and GetFullPath
                    // resolves "..". With root "/out", the name "../x" gives "/x" and "/etc/x"
                    // stays "/etc/x"; the check below refuses both.
                    var target = Path.GetFullPath(Path.Combine(root, entry.Name));
                    if (!Inside(root, target))
                    {
                        Log.Error($"[ZipUtility.UnzipFile]: entry {entry.Name} would land outside {root}; not extracted");
                        refused++;
                        continue;
                    }

                    if (entry.IsDirectory)
                    {
                        Directory.CreateDirectory(target);
                        continue;
                    }
                    // two entries the file system folds onto one file (by case, say): keep the first, refuse the second
                    if (!written.Add(target))
                    {
                        Log.Error($"[ZipUtility.UnzipFile]: entry {entry.Name} names the same file as an earlier entry; not extracted");
                        refused++;
                        continue;
                    }
                    // Create mode replaces a file that was on disk before this run; only
                    // duplicates within the archive are refused.
                    using var file = new FileStream(target, FileMode.Create, FileAccess.Write);
                    int n;
                    // A read may return fewer bytes than the buffer holds, so only the n bytes
                    // received are written, and zero marks the end of the entry.
                    while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
                        file.Write(buffer, 0, n);
                    _unzipCallback?.OnPostUnzip(entry);
                }
                if (refused > 0)
                {
                    _unzipCallback?.OnFinished(false);
                    return false;
                }
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + e);
                _unzipCallback?.OnFinished(false);
                return false;
            }

            _unzipCallback?.OnFinished(true);
            return true;
        }

        /// <summary>
        /// Tells whether target lies strictly below root; both must be full paths. For root "/out",
        /// "/out/a" passes, while "/outer/a" shares the prefix but has "e" where a separator must
        /// stand, and "/out" itself is not longer than the root.
        /// </summary>
        private static bool Inside(string root, string target)
        {
            var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            // Without this, a root given as "/out/" would put the separator inside the prefix, and
            // the character test at the end would look at the first letter of the name instead.
            root = Path.TrimEndingDirectorySeparator(root);
            if (root.Length == 0 || Path.EndsInDirectorySeparator(root)) // the file system's root ("/", "C:\\")
                return target.Length > root.Length && target.StartsWith(root, cmp);
            return target.Length > root.Length
                && target.StartsWith(root, cmp)
                && (target[root.Length] == Path.DirectorySeparatorChar || target[root.Length] == Path.AltDirectorySeparatorChar);
        }

        /// <summary>
        /// Returns true for a file the callback skipped as well as for one that was written; false
        /// means an exception, which is logged here.
        /// </summary>
        private static bool ZipFile(string _filePathName, string _parentRelPath, ZipOutputStream _zipOutputStream,
            ZipCallback? _zipCallback = null)
        {
            try
            {
                // An empty parent gives "/a.txt", which EntryName trims to "a.txt"; the parent
                // "docs" gives "docs/a.txt".
                var entry = new ZipEntry(EntryName(_parentRelPath + "/" + Path.GetFileName(_filePathName)))
                {
                    DateTime = DateTime.Now,
                };
                if (_zipCallback != null && !_zipCallback.OnPreZip(entry)) return true;

                byte[] data;
                using (var fs = File.OpenRead(_filePathName))
                {
                    // The file is held in one array, whose length is an int, so larger files are
                    // turned away before allocation. The exception is caught below and becomes
                    // false.
                    if (fs.Length >= int.MaxValue)
                        throw new IOException($"{_filePathName} is too large to zip ({fs.Length} bytes)");
                    data = new byte[fs.Length];
                    fs.ReadExactly(data);
                }
                // The entry is opened only after the file has been read in full, so an unreadable
                // file leaves no half-written entry in the archive. The size must be set before
                // PutNextEntry, which uses it for the entry's header.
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
                // This path is passed down as the parent of the contents: "docs", then "docs/sub"
                // for a subfolder. On Windows Combine joins with a backslash, which EntryName
                // converts.
                var parent = Path.Combine(_parentRelPath, FolderName(_path));
                // The trailing "/" marks the entry as a directory, so an empty folder is kept in
                // the archive too.
                var entry = new ZipEntry(EntryName(parent) + "/")
                {
                    DateTime = DateTime.Now,
                    Size = 0,
                };
                // Returning before files and subfolders are visited leaves out the whole subtree,
                // yet counts as success, so the siblings are still packed.
                if (_zipCallback != null && !_zipCallback.OnPreZip(entry)) return true;

                _zipOutputStream.PutNextEntry(entry);
                _zipOutputStream.Flush();

                foreach (var file in Directory.GetFiles(_path))
                    ZipFile(file, parent, _zipOutputStream, _zipCallback);

                // A false from a subfolder passes up through each level, skipping the remaining
                // siblings and the OnPostZip of the folders above.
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
