using vantor.platform.runtime;

namespace vantor.io
{
    /// <summary>Whole-file reads, addresses of files in the application's folders, directory listings.</summary>
    public static class FileCore
    {
        /// <summary>The whole file, or null when it cannot be opened. Files of 2 GiB or more are refused with an error.</summary>
        public static byte[]? LoadFile(string path)
        {
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch
            {
                return null;
            }
            using (stream)
            {
                long length = stream.Length;
                if (length > Array.MaxLength)
                    throw new IOException($"File '{path}' is too large to load whole ({length} bytes).");
                var bytes = new byte[length];
                stream.ReadExactly(bytes);
                return bytes;
            }
        }

        /// <summary>The file's absolute URI in the read-only asset folder (escaped as URIs need).</summary>
        public static string GetStreamingAssetsPath(string filename) =>
            new Uri(AppHost.AssetFolder + "/" + filename).AbsoluteUri;

        /// <summary>"file://" and the file's path in the data folder, unescaped.</summary>
        public static string GetPersistentDataPath(string filename) =>
            "file://" + AppHost.DataFolder + "/" + filename;

        /// <summary>Creates <paramref name="path"/> when missing; its immediate subdirectories, last listed first.</summary>
        public static List<DirectoryInfo> GetDictionarys(string path)
        {
            var dir = new DirectoryInfo(path);
            if (!dir.Exists) dir.Create();
            var result = dir.GetFileSystemInfos().OfType<DirectoryInfo>().ToList();
            result.Reverse();
            return result;
        }

        public static List<string> GetAllFiles(string path) => GetAllFiles(new DirectoryInfo(path));

        /// <summary>Full paths of every file below <paramref name="di"/>, in listing order, depth first.</summary>
        public static List<string> GetAllFiles(DirectoryInfo di)
        {
            var files = new List<string>();
            Collect(di, files);
            return files;
        }

        private static void Collect(DirectoryInfo di, List<string> files)
        {
            foreach (var entry in di.GetFileSystemInfos())
            {
                if (entry is DirectoryInfo sub) Collect(sub, files);
                else files.Add(entry.FullName);
            }
        }
    }
}
