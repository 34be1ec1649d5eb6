/*
 * Opens one player window against a room service, after checking the options that go with it. Run
 * checks the wait time, builds the game settings with Game and resolves the server address before
 * it enters PlayerWindow.Run. The static options and Game are internal, so other commands in the
 * assembly can use them; Game looks LoseAfter and WarnAfter up by object, so such a command has to
 * register these same instances.
 */
using System.CommandLine;
using vantor.app.play;
using vantor.ChatGame;

namespace vantor.app.commands;

public sealed class JoinCommand : IAppCommand
{
    private readonly Option<string> _server = new("--server") { Description = "Address of the room service to join (host:port or ws://host:port)", HelpName = "ADDRESS", Required = true };
    internal static readonly Option<string?> PlayerName = new("--name") { Description = "Player name to start with (stored like a typed one)", HelpName = "NAME" };
    internal static readonly Option<bool> ReportReady = new("--report-ready") { Description = "Print READY lines on standard output when the lobby is ready and when the room is full (for scripts and tests)" };
    /// <summary>
    /// Not nullable: leaving it out reads as 0, which means no waiting and passes the check in Run.
    /// </summary>
    private readonly Option<double> _waitForServer = new("--wait-for-server") { Description = "Seconds to keep trying a service that is still starting (its port refuses connections) before the first connection fails", HelpName = "SECONDS" };
    /// <summary>
    /// Null when not given, which keeps a missing option apart from a given 0.
    /// </summary>
    internal static readonly Option<double?> LoseAfter = new("--lose-after") { Description = "Seconds from the start of a game to its loss (default 1200; for testers)", HelpName = "SECONDS" };
    internal static readonly Option<double?> WarnAfter = new("--warn-after") { Description = "Seconds from the start of a game to the narrator's warning (default 600; before the loss)", HelpName = "SECONDS" };
    internal static readonly Option<string?> ShotWhenFull = new("--shot-when-full") { Description = "Save a PNG of the window once this player sits in a full room", HelpName = "PATH" };

    public string Name => "join";
    public string Description => "Open one player window against a running room service";

    public void Configure(Command command)
    {
        command.Options.Add(_server);
        command.Options.Add(PlayerName);
        command.Options.Add(ShotWhenFull);
        command.Options.Add(ReportReady);
        command.Options.Add(_waitForServer);
        command.Options.Add(LoseAfter);
        command.Options.Add(WarnAfter);
    }

    /// <summary>The game's settings from the file and the command line; a bad pair is a usage error, before any window opens.</summary>
    internal static GameSettings Game(ParseResult result, RunOptions options) =>
        options.Settings.Game.ToGameSettings(result.GetValue(LoseAfter), result.GetValue(WarnAfter), where: "--lose-after/--warn-after");

    public int Run(ParseResult result, RunOptions options)
    {
        double wait = result.GetValue(_waitForServer);
        // NaN is not below 0, so IsFinite is needed to refuse it, along with infinity.
        if (wait < 0 || !double.IsFinite(wait)) throw new SettingsException($"--wait-for-server takes a number of seconds, 0 or more, not {wait}");
        var game = Game(result, options);
        // Arguments are evaluated first, so ServerAddress sees the address before PlayerWindow.Run
        // begins.
        return PlayerWindow.Run(options, Usage.ServerAddress("--server", result.GetValue(_server)), result.GetValue(PlayerName),
            result.GetValue(ShotWhenFull), result.GetValue(ReportReady), wait, game);
    }
}
