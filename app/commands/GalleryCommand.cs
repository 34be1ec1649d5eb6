using System.CommandLine;
using vantor.app.gallery;

namespace vantor.app.commands;

public sealed class GalleryCommand : IAppCommand
{
    public string Name => "gallery";
    public string Description => "A gallery of the library's widgets and facilities, one page each, in Chinese or English";

    public int Run(ParseResult result, RunOptions options)
    {
        var gallery = new GalleryScene();
        return AppRunner.Run(options, new AppRun { Scenes = new[] { gallery.Definition }, FirstScene = GalleryScene.Name });
    }
}
