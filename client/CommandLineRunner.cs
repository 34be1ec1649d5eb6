using System.CommandLine;
using vantor.app.commands;

namespace vantor.app;

/// <summary>Builds the command line of an executable from its commands, parses and runs it.</summary>
public static class CommandLineRunner
{
    /// <summary>
    /// Parses and runs; a bad command line gets one line naming what is wrong and exit code 2, before anything runs.
    /// With <paramref name="handOver"/>, a command that another program takes over (<see cref="CommandSet.HandOver"/>) runs there.
    /// </summary>
    public static int Run(CommandSet commands, string[] args, TextWriter output, TextWriter error, bool handOver = false)
    {
        var root = BuildRoot(commands);
        vantor.platform.runtime.StartupTrace.Mark("commands built");
        var r = root.Parse(args);
        vantor.platform.runtime.StartupTrace.Mark("parsed");
        if (handOver) commands.HandOver?.Invoke(args, r);
        if (r.Errors.Count > 0) return Usage.Report(Usage.Describe(r), error, r.CommandResult.Command);
        return r.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    public static RootCommand BuildRoot(CommandSet commands)
    {
        var options = new GlobalOptions();
        var root = new RootCommand(
            $"{commands.Summary} (without a command: {commands.Default.Name}).\n" +
            "Exit codes: 0 done, 1 failed, 2 bad options or settings, 3 no display (use --headless), 4 screenshot failed.");
        foreach (var o in options.All) root.Options.Add(o);
        foreach (var c in commands.All)
        {
            var command = new Command(c.Name, c.Description);
            c.Configure(command);
            command.SetAction(r => Invoke(r, options, c));
            root.Subcommands.Add(command);
        }
        // the default command's own options work without naming it
        commands.Default.Configure(root);
        root.SetAction(r => Invoke(r, options, commands.Default));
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
