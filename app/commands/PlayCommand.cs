using System.CommandLine;
using vantor.app.play;

namespace vantor.app.commands;

public sealed class PlayCommand : IAppCommand
{
    readonly Option<int> players = new("--players") { Description = "Player windows to open (1-4)", DefaultValueFactory = _ => 3 };
    readonly Option<string?> shots = new("--shots") { Description = "Folder where each window saves NAME.png once its room is full", HelpName = "DIR" };
    readonly Option<int> cluster = new("--cluster") { Description = "Put the players on a local cluster of N nodes (Redis and N server processes on loopback) instead of in-process services", HelpName = "N" };

    public string Name => "play";
    public string Description => "Start the services on a free local port and open three player windows (A, B, C) side by side";

    public void Configure(Command command)
    {
        command.Options.Add(players);
        command.Options.Add(shots);
        command.Options.Add(cluster);
    }

    public int Run(ParseResult result, RunOptions options)
    {
        int n = result.GetValue(players);
        if (n is < 1 or > 4)
        {
            Console.Error.WriteLine($"vantor: --players must be 1-4 ({n})");
            return ExitCodes.Usage;
        }
        int nodes = result.GetValue(cluster);
        if (nodes is < 0 or > 16)
        {
            Console.Error.WriteLine($"vantor: --cluster must be 1-16 ({nodes})");
            return ExitCodes.Usage;
        }
        return LocalRoom.Run(result, options, n, result.GetValue(shots), nodes);
    }
}
