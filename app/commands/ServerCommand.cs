using System.CommandLine;

namespace vantor.app.commands;

public sealed class ServerCommand : IAppCommand
{
    public string Name => "server";
    public string Description => "Run the room and chat services";

    public int Run(ParseResult result, RunOptions options) => NotYet.Report(Name);
}
