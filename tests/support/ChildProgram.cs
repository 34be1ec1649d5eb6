using System.Diagnostics;
using System.Reflection;

namespace vantor.tests.support;

/// <summary>
/// A test assembly run as a child process (<c>dotnet exec ASSEMBLY MODE ARGS</c>): its entry point picks one of its
/// modes by name, and its tests start it.
/// </summary>
public static class ChildProgram
{
    /// <summary>A mode: the arguments it takes (for the usage line) and what it does with them (the whole argument list).</summary>
    public sealed record Mode(string Arguments, Func<string[], int> Run);

    /// <summary>Runs the mode named by the first argument; an unknown or missing one prints the usage and exits 2.</summary>
    public static int Run(string[] args, IReadOnlyDictionary<string, Mode> modes)
    {
        if (args.Length > 0 && modes.TryGetValue(args[0], out var mode)) return mode.Run(args);
        Console.Error.WriteLine("usage: " + string.Join(" | ", modes.Select(m => $"{m.Key} {m.Value.Arguments}")));
        return 2;
    }

    /// <summary>
    /// Starts <paramref name="assembly"/> as a child process with <paramref name="args"/>, its output redirected; as an
    /// ordinary user (nobody) when asked and this process runs as root.
    /// </summary>
    public static Process Start(Assembly assembly, string[] args, IDictionary<string, string>? environment = null, bool asOrdinaryUser = false)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        bool dropRoot = asOrdinaryUser && Environment.UserName == "root";
        string[] all = ["exec", dropRoot ? OrdinaryUser.Readable(assembly.Location) : assembly.Location, .. args];
        var info = dropRoot ? OrdinaryUser.StartInfo(dotnet, all) : new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!dropRoot) foreach (var a in all) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }
}
