using System.CommandLine;
using vantor.services;

namespace vantor.app.commands;

public sealed class ServerCommand : IAppCommand
{
    public string Name => "server";
    public string Description => "Run a standalone room and chat service node (section \"Services\" of the settings file; " +
                                 "--port, --listen, --urls, --public-address, --clustering, --redis, --silo-port, --primary-silo-port override it)";

    // the node's own switches go through to the services host untouched
    public void Configure(Command command) => command.TreatUnmatchedTokensAsErrors = false;

    public int Run(ParseResult result, RunOptions options) =>
        ServiceHost.RunAsync(result.UnmatchedTokens.ToArray()).GetAwaiter().GetResult();
}
