using System.CommandLine;

namespace vantor.app.commands;

public sealed class JoinCommand : IAppCommand
{
    readonly Option<string> server = new("--server") { Description = "Address of the room service to join", HelpName = "ADDRESS", Required = true };

    public string Name => "join";
    public string Description => "Join a room service at an address and play";

    public void Configure(Command command) => command.Options.Add(server);

    public int Run(ParseResult result, RunOptions options) => NotYet.Report(Name);
}
