using System.CommandLine;

namespace vantor.app.commands;

/// <summary>One command of an executable: add a class and list it in <see cref="WindowCommands.All"/> (a window
/// command, in both executables) or in the app's own command table.</summary>
public interface IAppCommand
{
    string Name { get; }
    string Description { get; }
    /// <summary>Adds the command's own options and arguments.</summary>
    void Configure(Command command) { }
    int Run(ParseResult result, RunOptions options);
}
