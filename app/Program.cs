using System.CommandLine;
using vantor.app.commands;

namespace vantor.app;

public static class Program
{
    public static int Main(string[] args) => BuildRoot().Parse(args).Invoke();

    public static RootCommand BuildRoot()
    {
        var options = new GlobalOptions();
        var root = new RootCommand(
            $"vantor: the chat room game, the adventure player and their demo (without a command: {CommandTable.Default.Name}).\n" +
            "Exit codes: 0 done, 1 failed, 2 bad options or settings, 3 no display (use --headless), 4 screenshot failed.");
        foreach (var o in options.All) root.Options.Add(o);
        foreach (var c in CommandTable.All)
        {
            var command = new Command(c.Name, c.Description);
            c.Configure(command);
            command.SetAction(r => Invoke(r, options, c));
            root.Subcommands.Add(command);
        }
        root.SetAction(r => Invoke(r, options, CommandTable.Default));
        return root;
    }

    static int Invoke(ParseResult r, GlobalOptions g, IAppCommand command)
    {
        RunOptions run;
        try { run = RunOptions.From(r, g); }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"vantor: {e.Message}");
            return ExitCodes.Usage;
        }
        return command.Run(r, run);
    }
}
