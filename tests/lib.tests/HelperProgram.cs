using System.Diagnostics;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process
/// (<c>dotnet exec vantor.lib.tests.dll MODE ARGS</c>).
/// </summary>
public static class HelperProgram
{
    private static readonly Dictionary<string, ChildProgram.Mode> _modes = new()
    {
        // saves a small graph with shared references into the device's data folder
        ["binary-save"] = new("FOLDER FILE", args => OnHeadless(args[1], () => BinarySerializer.Save(args[2], FileTests.SampleGraph()))),
        // saves n<i> = i and s<i> = "value <i>", one Save each, printing "saved <i>" after each Save, until killed
        ["encrypted-writer"] = new("FOLDER", args => OnHeadless(args[1], () =>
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
        })),
        // a first use with the settings of the environment, then Configure with the defaults and a second use
        ["encrypted-configure"] = new("FOLDER", args => OnHeadless(args[1], () =>
        {
            try { EncryptedPrefs.GetString("k", ""); Console.WriteLine("first use worked"); }
            catch (Exception e) { Console.WriteLine("first use failed: " + e.Message); }
            EncryptedPrefs.Configure(EncryptedPrefsSettings.Default);
            EncryptedPrefs.SetString("k", "v");
            Console.WriteLine("second use: " + EncryptedPrefs.GetString("k", ""));
        })),
    };

    public static int Main(string[] args) => ChildProgram.Run(args, _modes);

    private static int OnHeadless(string folder, Action action)
    {
        using var d = Device.CreateHeadless(new DeviceOptions { Name = "helper", DataFolder = folder, LogToConsole = false });
        d.Run(action);
        return 0;
    }

    /// <summary>Starts this assembly as a child process with <paramref name="args"/>.</summary>
    public static Process Start(params string[] args) => ChildProgram.Start(typeof(HelperProgram).Assembly, args);

    public static Process Start(IDictionary<string, string> environment, params string[] args) =>
        ChildProgram.Start(typeof(HelperProgram).Assembly, args, environment);
}
