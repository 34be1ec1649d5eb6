/*
 * Marks startup, then returns the command runner's result for the arguments as the exit code.
 */
using vantor.app.commands;

namespace vantor.app;

public static class Program
{
    public static int Main(string[] args)
    {
        vantor.platform.runtime.StartupTrace.Mark("main");
        return CommandLineRunner.Run(CommandTable.Set, args, Console.Out, Console.Error);
    }
}
