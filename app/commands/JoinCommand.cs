/*
 * Opens a single player window on a room service that already runs. Run checks the address, reads
 * the other options and leaves the rest, exit code included, to PlayerWindow. The static options
 * are shared objects: PlayCommand adds ReportReady to its own command and reads it back through
 * the same field.
 */
using System.CommandLine;
using vantor.app.play;

namespace vantor.app.commands;

public sealed class JoinCommand : IAppCommand
{
    private readonly Option<string> _server = new("--server") { Description = "Address of the room service to join (host:port or ws://host:port)", HelpName = "ADDRESS", Required = true };
    internal static readonly Option<string?> PlayerName = new("--name") { Description = "Player name to start with (stored like a typed one)", HelpName = "NAME" };
    internal static readonly Option<bool> ReportReady = new("--report-ready") { Description = "Print READY lines on standard output when the lobby is ready and when the room is full (for scripts and tests)" };
    internal static readonly Option<string?> ShotWhenFull = new("--shot-when-full") { Description = "Save a PNG of the window once this player sits in a full room", HelpName = "PATH" };

    public string Name => "join";
    public string Description => "Open one player window against a running room service";

    public void Configure(Command command)
    {
        command.Options.Add(_server);
        command.Options.Add(PlayerName);
        command.Options.Add(ShotWhenFull);
        command.Options.Add(ReportReady);
    }

    /// <summary>
    /// ServerAddress runs before PlayerWindow is called, so a malformed address throws
    /// SettingsException with no window opened; a comma-separated list passes if each entry does.
    /// </summary>
    public int Run(ParseResult result, RunOptions options) =>
        PlayerWindow.Run(options, Usage.ServerAddress("--server", result.GetValue(_server)), result.GetValue(PlayerName),
            result.GetValue(ShotWhenFull), result.GetValue(ReportReady));
}
