namespace vantor.app.commands;

/// <summary>The window executable's commands: those that open one window and need no services.</summary>
public static class CommandTable
{
    public const string Summary = "vantor-window: one window of the chat room game, the adventure player or the demo, without the services";

    /// <summary>This is the native build: every command runs here.</summary>
    public static CommandSet Set { get; } = new() { Summary = Summary, Default = WindowCommands.Demo, All = WindowCommands.All };
}
