/*
 * Owns a folder created through TestDevices and deletes it with its contents on dispose.
 */
using System.Diagnostics;

namespace vantor.tests.support;

/// <summary>A temporary folder that is deleted when the test disposes it.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    public TempFolder(string prefix = "vantor-test")
    {
        Path = TestDevices.TempFolder(prefix);
    }

    public override string ToString() => Path;
    /// <summary>
    /// Lets the object be passed wherever a path string is expected.
    /// </summary>
    public static implicit operator string(TempFolder folder) => folder.Path;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
