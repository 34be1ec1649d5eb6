using System.CommandLine;
using System.Runtime.InteropServices;
using vantor.app.commands;

namespace vantor.app;

/// <summary>
/// The native window build that release builds carry in their "window" folder (window/window.csproj): the app's
/// window commands compiled ahead of time, without the services. Where it is there, play starts it for each player
/// window and the app hands its own window commands over to it.
/// </summary>
public static class NativeWindowProgram
{
    /// <summary>Where the native window build sits, relative to this program's folder.</summary>
    public const string Folder = "window";

    /// <summary>The commands it runs as this program would.</summary>
    public static IReadOnlySet<string> Commands => WindowCommands.Names;

    /// <summary>The native window build beside this program, or null when there is none.</summary>
    public static string? Beside()
    {
        var path = Path.Combine(AppContext.BaseDirectory, Folder, OperatingSystem.IsWindows() ? "vantor-window.exe" : "vantor-window");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// <paramref name="args"/> for the native window build: it reads this program's settings file unless the command
    /// line names one (its own copy is the one it uses when started by hand).
    /// </summary>
    public static List<string> WithSettings(IEnumerable<string> args, ParseResult parsed)
    {
        var list = args.ToList();
        if (!parsed.Tokens.Any(t => t.Value == "--settings")) { list.Add("--settings"); list.Add(AppSettings.DefaultPath); }
        return list;
    }

    /// <summary>
    /// Replaces this process with the native window build when the parsed command is one of its own and the build is
    /// there (same process id, standard streams and environment); returns when it cannot, and the command runs here.
    /// </summary>
    public static void HandOver(string[] args, ParseResult parsed)
    {
        if (!OperatingSystem.IsLinux() || parsed.Errors.Count > 0 || !Commands.Contains(parsed.CommandResult.Command.Name)) return;
        if (Beside() is not { } program) return;
        var argv = new List<string> { program };
        argv.AddRange(WithSettings(args, parsed));
        var pointers = new IntPtr[argv.Count + 1];
        try
        {
            for (int i = 0; i < argv.Count; i++) pointers[i] = Marshal.StringToCoTaskMemUTF8(argv[i]);
            // only returns when the program could not be started: say why, and run the command here instead
            if (execv(program, pointers) == -1)
                Console.Error.WriteLine($"{Usage.Program}: cannot start {program} (error {Marshal.GetLastPInvokeError()}); the command runs in this process");
        }
        finally
        {
            foreach (var p in pointers) if (p != IntPtr.Zero) Marshal.FreeCoTaskMem(p);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int execv([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr[] argv);
}
