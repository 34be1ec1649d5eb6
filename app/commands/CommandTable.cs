using System.CommandLine;

namespace vantor.app.commands;

/// <summary>The commands of this executable: the window commands and those that host the services.</summary>
public static class CommandTable
{
    public const string Summary = "vantor: the chat room game, the adventure player and their demo";

    /// <summary>Runs when no command is named.</summary>
    public static IAppCommand Default { get; } = new GalleryCommand();

    public static IReadOnlyList<IAppCommand> All { get; } = [Default, .. WindowCommands.All, new PlayCommand(), new ServerCommand()];

    /// <summary>Replaces this process with the native window build for the commands it has, where it is there.</summary>
    public static void HandOver(string[] args, ParseResult parsed) => NativeWindowProgram.HandOver(args, parsed);

    public static CommandSet Set { get; } = new() { Summary = Summary, Default = Default, All = All, HandOver = HandOver };
}
