using System.CommandLine;

namespace vantor.app.commands;

/// <summary>The window executable's commands: those that open one window and need no services.</summary>
public static class CommandTable
{
    public const string Summary = "vantor-window: one window of the chat room game, the adventure player or the demo, without the services";

    /// <summary>Runs when no command is named.</summary>
    public static IAppCommand Default { get; } = new DemoCommand();

    public static IReadOnlyList<IAppCommand> All { get; } = new IAppCommand[]
    {
        Default,
        new JoinCommand(),
        new AdventureCommand(),
    };

    /// <summary>This is the native build: every command runs here.</summary>
    public static void HandOver(string[] args, ParseResult parsed) { }
}
