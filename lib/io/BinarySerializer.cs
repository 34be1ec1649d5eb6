using System.Diagnostics.CodeAnalysis;
using vantor.platform.runtime;
using vantor.platform.serialization;

/// <summary>Saves object graphs as files in the data folder and loads them back.</summary>
public static class BinarySerializer
{
    /// <summary>
    /// Writes <paramref name="data"/> to the data-folder file <paramref name="filename"/>. The graph is written
    /// to a file beside it first and moved into place, so a failed or interrupted save leaves the old file whole.
    /// </summary>
    [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
    public static void Save<T>(string filename, T data)
    {
        var path = PathForFilename(filename);
        var temp = path + ".saving";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                ObjectGraphSerializer.Serialize(stream, data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The root of the graph in the file when it is a <typeparamref name="T"/>; null when missing, of another type or unreadable (with a warning).</summary>
    [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
    public static T? Load<T>(string filename) where T : class
    {
        var path = PathForFilename(filename);
        if (!PathExists(path)) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ObjectGraphSerializer.Deserialize(stream) as T;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    public static bool FileExists(string filename) => PathExists(PathForFilename(filename));

    public static void DeleteFile(string filename)
    {
        var path = PathForFilename(filename);
        if (PathExists(path)) File.Delete(path);
    }

    private static string PathForFilename(string filename) => Path.Combine(AppHost.DataFolder, filename);

    private static bool PathExists(string filepath) => File.Exists(filepath);
}
