using System.CommandLine;
using vantor.app.commands;

namespace vantor.app;

public static class Program
{
    public static int Main(string[] args)
    {
        vantor.platform.runtime.StartupTrace.Mark("main");
        return Run(args, Console.Out, Console.Error, handOver: true);
    }

    /// <summary>
    /// Parses and runs; a bad command line gets one line naming what is wrong and exit code 2, before anything runs.
    /// With <paramref name="handOver"/>, a command that a native build of this program beside it runs is run there.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool handOver = false) =>
        CommandLineRunner.Run(CommandTable.Set, args, output, error, handOver);

    public static RootCommand BuildRoot() => CommandLineRunner.BuildRoot(CommandTable.Set);
}
