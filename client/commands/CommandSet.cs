using System.CommandLine;

namespace vantor.app.commands;

/// <summary>The commands of one executable, and what runs when none is named.</summary>
public sealed record CommandSet
{
    /// <summary>The first line of the help text.</summary>
    public required string Summary { get; init; }
    /// <summary>Runs when no command is named; one of <see cref="All"/>.</summary>
    public required IAppCommand Default { get; init; }
    public required IReadOnlyList<IAppCommand> All { get; init; }
    /// <summary>Replaces this process with another program for the parsed command, where it may; null = every command runs here.</summary>
    public Action<string[], ParseResult>? HandOver { get; init; }
}
