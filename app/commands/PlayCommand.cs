using System.CommandLine;

namespace vantor.app.commands;

public sealed class PlayCommand : IAppCommand
{
    public string Name => "play";
    public string Description => "Play the chat room game (lobby, then the game)";

    public int Run(ParseResult result, RunOptions options) => NotYet.Report(Name);
}
