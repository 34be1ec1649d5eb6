using System.Diagnostics;
using vantor.platform.storage;
using vantor.tests.support;

namespace vantor.tests.platform;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process
/// (<c>dotnet exec vantor.platform.tests.dll MODE ARGS</c>).
/// </summary>
public static class StorageHelperProgram
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "prefs-writer":
                // folder prefix count: saves prefix0..prefixN-1, one transaction each, and "shared"
                Writer(args[1], args[2], int.Parse(args[3]), () =>
                {
                    Console.WriteLine("ready");
                    Console.Out.Flush();
                });
                return 0;
            case "prefs-crash":
                // folder: saves "saved", leaves "unsaved" pending, then waits to be killed
                using (var store = new PreferenceStore(args[1]))
                {
                    store.SetString("saved", "yes");
                    store.Save();
                    store.SetString("unsaved", "lost");
                    Console.WriteLine("saved");
                    Console.Out.Flush();
                    Thread.Sleep(TimeSpan.FromSeconds(60));
                }
                return 1;
            case "prefs-readonly":
                // folder: a store this user may not write; sets, saves and reads back, printing every warning
                using (var store = new PreferenceStore(args[1], warn: w => Console.WriteLine("warning: " + w)))
                {
                    Console.WriteLine($"before: {store.GetString("kept", "none")}");
                    store.SetString("kept", "changed");
                    store.SetInt("new", 5);
                    store.Save();
                    store.SetInt("new", 6);
                    store.Save();
                    Console.WriteLine($"after: {store.GetString("kept")} {store.GetInt("new")} writable={store.IsWritable}");
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: prefs-writer FOLDER PREFIX COUNT | prefs-crash FOLDER | prefs-readonly FOLDER");
                return 2;
        }
    }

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
    public static Process Start(params string[] args) => Start(false, args);

    /// <summary>Starts the child as an ordinary user (nobody) when this process runs as root, else as this user.</summary>
    public static Process StartAsOrdinaryUser(params string[] args) => Start(Environment.UserName == "root", args);

    private static Process Start(bool dropRoot, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var self = typeof(StorageHelperProgram).Assembly.Location;
        string[] all = ["exec", dropRoot ? OrdinaryUser.Readable(self) : self, .. args];
        var info = dropRoot ? OrdinaryUser.StartInfo(dotnet, all) : new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!dropRoot) foreach (var a in all) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the helper process");
    }
}
