using System.Diagnostics;
using vantor.platform.runtime;

namespace vantor.tests.lib;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process
/// (<c>dotnet exec vantor.lib.tests.dll MODE ARGS</c>).
/// </summary>
public static class HelperProgram
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "binary-save":
                // folder file: saves a small graph with shared references into the device's data folder
                OnHeadless(args[1], () => BinarySerializer.Save(args[2], FileTests.SampleGraph()));
                return 0;
            case "encrypted-writer":
                // folder: saves n<i> = i and s<i> = "value <i>", one Save each, printing "saved <i>" after each Save, until killed
                OnHeadless(args[1], () =>
                {
                    for (var i = 0; i < 1_000_000; i++)
                    {
                        EncryptedPrefs.SetInt("n" + i, i);
                        EncryptedPrefs.SetString("s" + i, "value " + i);
                        EncryptedPrefs.SetFloat("f", i + 0.5f);
                        EncryptedPrefs.Save();
                        Console.WriteLine("saved " + i);
                        Console.Out.Flush();
                    }
                });
                return 0;
            case "encrypted-configure":
                // folder: a first use with the settings of the environment, then Configure with the defaults and a second use
                OnHeadless(args[1], () =>
                {
                    try { EncryptedPrefs.GetString("k", ""); Console.WriteLine("first use worked"); }
                    catch (Exception e) { Console.WriteLine("first use failed: " + e.Message); }
                    EncryptedPrefs.Configure(EncryptedPrefsSettings.Default);
                    EncryptedPrefs.SetString("k", "v");
                    Console.WriteLine("second use: " + EncryptedPrefs.GetString("k", ""));
                });
                return 0;
            default:
                Console.Error.WriteLine("usage: binary-save FOLDER FILE | encrypted-writer FOLDER | encrypted-configure FOLDER");
                return 2;
        }
    }

    private static void OnHeadless(string folder, Action action)
    {
        using var d = Device.CreateHeadless(new DeviceOptions { Name = "helper", DataFolder = folder, LogToConsole = false });
        d.Run(action);
    }

    /// <summary>Starts this assembly as a child process with <paramref name="args"/>.</summary>
    public static Process Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    public static Process Start(IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(HelperProgram).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the helper process");
    }
}
