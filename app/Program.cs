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
    public static int Run(string[] args, TextWriter output, TextWriter error, bool handOver = false)
    {
        var root = BuildRoot();
        vantor.platform.runtime.StartupTrace.Mark("commands built");
        var r = root.Parse(args);
        vantor.platform.runtime.StartupTrace.Mark("parsed");
        if (handOver) CommandTable.HandOver(args, r);
        if (r.Errors.Count > 0) return Usage.Report(Usage.Describe(r), error, r.CommandResult.Command);
        return r.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    public static RootCommand BuildRoot()
    {
        var options = new GlobalOptions();
        var root = new RootCommand(
            $"{CommandTable.Summary} (without a command: {CommandTable.Default.Name}).\n" +
            "Exit codes: 0 done, 1 failed, 2 bad options or settings, 3 no display (use --headless), 4 screenshot failed.");
        foreach (var o in options.All) root.Options.Add(o);
        foreach (var c in CommandTable.All)
        {
            var command = new Command(c.Name, c.Description);
            c.Configure(command);
            command.SetAction(r => Invoke(r, options, c));
            root.Subcommands.Add(command);
        }
        // the default command's own options work without naming it
        CommandTable.Default.Configure(root);
        root.SetAction(r => Invoke(r, options, CommandTable.Default));
        return root;
    }

    private static int Invoke(ParseResult r, GlobalOptions g, IAppCommand command)
    {
        try
        {
            var options = RunOptions.From(r, g);
            vantor.platform.runtime.StartupTrace.Mark("settings read");
            return command.Run(r, options);
        }
        catch (SettingsException e)
        {
            return Usage.Report(e.Message, Console.Error, r.CommandResult.Command);
        }
    }
}
