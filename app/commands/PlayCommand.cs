/*
 * Starts a local game with several player windows, on in-process services or on a local cluster.
 * Run checks the counts and deadlines, settles which program the windows run, and only then calls
 * LocalRoom.Run, so a usage error leaves nothing started. Some options belong to JoinCommand and
 * are added here as the same objects, which lets both commands read them alike.
 */
using System.CommandLine;
using vantor.app.play;

namespace vantor.app.commands;

public sealed class PlayCommand : IAppCommand
{
    private readonly Option<int> _players = new("--players") { Description = "Player windows to open (1-4)", DefaultValueFactory = _ => 3 };
    private readonly Option<string?> _shots = new("--shots") { Description = "Folder where each window saves NAME.png once its room is full", HelpName = "DIR" };
    private readonly Option<string?> _windowProgram = new("--window-program") { Description = "Program each player window runs (default: the native window build in the \"window\" folder next to this program when there is one, else this program; a .dll runs with dotnet)", HelpName = "PATH" };
    private readonly Option<int> _cluster = new("--cluster") { Description = "Put the players on a local cluster of N nodes (Redis and N server processes on loopback) instead of in-process services", HelpName = "N" };

    public string Name => "play";
    public string Description => "Start the services on a free local port and open three player windows (A, B, C) side by side";

    public void Configure(Command command)
    {
        command.Options.Add(_players);
        command.Options.Add(_shots);
        command.Options.Add(JoinCommand.ReportReady);
        command.Options.Add(_cluster);
        command.Options.Add(_windowProgram);
        command.Options.Add(JoinCommand.LoseAfter);
        command.Options.Add(JoinCommand.WarnAfter);
    }

    public int Run(ParseResult result, RunOptions options)
    {
        // InRange returns the value itself when it fits, so 1 and 4 pass while 0 and 5 throw
        // SettingsException.
        int n = Usage.InRange("--players", result.GetValue(_players), 1, 4);
        int nodes = result.GetValue(_cluster);
        // Zero is what an absent option yields and means no cluster, so it skips the check; -1 or
        // 17 is refused.
        if (nodes != 0) Usage.InRange("--cluster", nodes, 1, 16);
        JoinCommand.Game(result, options); // a bad pair of deadlines stops here, before any window opens
        var program = LocalRoom.WindowProgram(result.GetValue(_windowProgram));
        return LocalRoom.Run(result, options, n, result.GetValue(_shots), result.GetValue(JoinCommand.ReportReady), nodes, program);
    }
}
