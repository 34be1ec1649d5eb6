using System.CommandLine;

namespace vantor.app.commands;

/// <summary>One command of the executable: add a class and list it in <see cref="CommandTable.All"/>.</summary>
public interface IAppCommand
{
    string Name { get; }
    string Description { get; }
    /// <summary>Adds the command's own options and arguments.</summary>
    void Configure(Command command) { }
    int Run(ParseResult result, RunOptions options);
}
