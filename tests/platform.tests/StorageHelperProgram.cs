using System.Diagnostics;
using System.Globalization;
using vantor.platform.storage;
using vantor.tests.support;

namespace vantor.tests.platform;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process
/// (<c>dotnet exec vantor.platform.tests.dll MODE ARGS</c>).
/// </summary>
public static class StorageHelperProgram
{
    private static readonly Dictionary<string, ChildProgram.Mode> _modes = new()
    {
        // saves prefix0..prefixN-1, one transaction each, and "shared"
        ["prefs-writer"] = new("FOLDER PREFIX COUNT", args =>
        {
            Writer(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), () =>
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
            });
            return 0;
        }),
        // saves "saved", leaves "unsaved" pending, then waits to be killed
        ["prefs-crash"] = new("FOLDER", args =>
        {
            using var store = new PreferenceStore(args[1]);
            store.SetString("saved", "yes");
            store.Save();
            store.SetString("unsaved", "lost");
            Console.WriteLine("saved");
            Console.Out.Flush();
            Thread.Sleep(TimeSpan.FromSeconds(60));
            return 1;
        }),
        // a store this user may not write; sets, saves and reads back, printing every warning
        ["prefs-readonly"] = new("FOLDER", args =>
        {
            using var store = new PreferenceStore(args[1], warn: w => Console.WriteLine("warning: " + w));
            Console.WriteLine($"before: {store.GetString("kept", "none")}");
            store.SetString("kept", "changed");
            store.SetInt("new", 5);
            store.Save();
            store.SetInt("new", 6);
            store.Save();
            Console.WriteLine($"after: {store.GetString("kept")} {store.GetInt("new")} writable={store.IsWritable}");
            return 0;
        }),
    };

    public static int Main(string[] args) => ChildProgram.Run(args, _modes);

    public static void Writer(string folder, string prefix, int count, Action? opened = null)
    {
        using var store = new PreferenceStore(folder);
        opened?.Invoke();
        for (var i = 0; i < count; i++)
        {
            store.SetInt(prefix + i, i);
            store.SetString("shared", prefix + i);
            store.Save();
        }
    }

    /// <summary>Starts this assembly as a child process with <paramref name="args"/>.</summary>
    public static Process Start(params string[] args) => ChildProgram.Start(typeof(StorageHelperProgram).Assembly, args);

    /// <summary>Starts the child as an ordinary user (nobody) when this process runs as root, else as this user.</summary>
    public static Process StartAsOrdinaryUser(params string[] args) =>
        ChildProgram.Start(typeof(StorageHelperProgram).Assembly, args, asOrdinaryUser: true);
}
