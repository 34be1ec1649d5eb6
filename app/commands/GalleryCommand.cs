/*
 * Opens the gallery window, turning three options into the scene's start values and an optional
 * frame log. Run checks the page name first, then builds a GalleryScene and passes its definition
 * to AppRunner, whose result becomes the exit code. The option fields serve both Configure and
 * Run, because a value is looked up by the option object that was added.
 */
using System.CommandLine;
using vantor.app.gallery;
using vantor.platform.desktop;
using vantor.platform.runtime;

namespace vantor.app.commands;

public sealed class GalleryCommand : IAppCommand
{
    private readonly Option<string?> _server = new("--server")
    {
        Description = "Room service for the network page (host:port or ws://host:port); without it the page starts one in this process",
        HelpName = "ADDRESS",
    };

    private readonly Option<string?> _page = new("--page") { Description = "Page to open first (its menu name, e.g. Grid)", HelpName = "NAME" };

    private readonly Option<bool> _reportFrames = new("--report-ready")
    {
        Description = "Log a line (\"frame N presented\") for each presented frame whose drawing changed (for scripts and tests)",
    };

    public string Name => "gallery";
    public string Description => "A gallery of the library's widgets and facilities, one page each, in Chinese or English";

    public void Configure(Command command)
    {
        command.Options.Add(_server);
        command.Options.Add(_page);
        command.Options.Add(_reportFrames);
    }

    public int Run(ParseResult result, RunOptions options)
    {
        var page = result.GetValue(_page);
        // Ids compare without regard to case, so "grid" opens Grid; leaving the option out skips
        // the check and the gallery opens its first page.
        if (page != null && GalleryPages.All().All(p => !string.Equals(p.Id, page, StringComparison.OrdinalIgnoreCase)))
            throw new SettingsException($"--page takes one of {string.Join(", ", GalleryPages.All().Select(p => p.Id))}, not '{page}'");
        var gallery = new GalleryScene { Server = result.GetValue(_server), FirstPage = page };
        // Stays null unless frames are to be reported; even then, nothing is logged when setup
        // gets no desktop host.
        Action<Device, DesktopHost?>? setup = null;
        if (result.GetValue(_reportFrames))
            setup = (device, host) => { if (host != null) host.ChangedFramePresented += frame => device.Log.Info($"frame {frame} presented"); };
        return AppRunner.Run(options, new AppRun { Scenes = new[] { gallery.Definition }, FirstScene = GalleryScene.Name, Setup = setup });
    }
}
