/*
 * Plays the adventure story, or checks a story document and prints what is wrong with it. Run
 * returns straight after the check when --check is given; otherwise it resolves the optional
 * script and tour folder, then hands AppRunner a description of the run. The Setup callback in it
 * passes the choices on through static members of AdventureScenes and adds an AdventureTour to the
 * device when a tour is wanted. The option errors found here are raised as SettingsException
 * before AppRunner starts.
 */
using System.CommandLine;
using vantor.LumoAvgEngine.authoring;
using vantor.LumoAvgEngine.scenes;

namespace vantor.app.commands;

public sealed class AdventureCommand : IAppCommand
{
    private readonly Option<FileInfo?> _script = new("--script")
    {
        Description = "Play this story document at once; the nearest folder with a resource.json (the file's own or one above) is the asset folder",
        HelpName = "FILE",
    };

    private readonly Option<FileInfo?> _check = new("--check")
    {
        Description = "Check a story document without running it and report each problem with its entry; exit code 1 when there is any",
        HelpName = "FILE",
    };

    private readonly Option<DirectoryInfo?> _tour = new("--tour")
    {
        Description = "In a window: walk through the story's first scenes, save screenshots (title, fade, talk, choice) into DIR and quit (for tests)",
        HelpName = "DIR",
    };

    private readonly Option<bool> _debug = new("--debug")
    {
        Description = "Show the story's script errors on screen (the log has them always)",
    };

    public string Name => "adventure";
    public string Description => "Play the story (title screen first), a story document of your own, or check one";

    public void Configure(Command command)
    {
        command.Options.Add(_script);
        command.Options.Add(_check);
        command.Options.Add(_tour);
        command.Options.Add(_debug);
    }

    public int Run(ParseResult result, RunOptions options)
    {
        // A check ignores this command's other options and opens no window.
        if (result.GetValue(_check) is { } check) return Check(check.FullName);

        // Both stay null without --script, and the run then begins at the title scene.
        string? script = null, assets = null;
        List<string> found = [];
        if (result.GetValue(_script) is { } file)
        {
            if (!file.Exists)
                throw new SettingsException($"--script takes an existing story document; no story document at {file.FullName}");
            // The path of the list itself; its folder becomes the asset folder below.
            var list = StoryChecker.FindResourceList(file.FullName);
            if (list == null)
                throw new SettingsException($"--script: no resource.json in {file.DirectoryName} or a folder above it; the story's images and music are named there");
            script = file.FullName;
            assets = Path.GetDirectoryName(list);
            // the checker first: what it finds is printed and shown in the window before the story starts
            found = StoryChecker.Check(script).Problems.Select(p => $"{file.Name}: {p}").ToList();
            // Problems go to standard error and do not stop the run; the same lines are handed to
            // the scenes in Setup.
            foreach (var line in found) Console.Error.WriteLine(line);
        }
        string? tour = null;
        if (result.GetValue(_tour) is { } dir)
        {
            if (options.Headless)
                throw new SettingsException($"--tour takes screenshots in a window; leave out --headless");
            // Leaves an existing folder and its files in place.
            Directory.CreateDirectory(dir.FullName);
            tour = dir.FullName;
        }
        return AppRunner.Run(options, new AppRun
        {
            Scenes = AdventureScenes.BuildList,
            FirstScene = script == null ? AdventureScenes.TitleName : null,
            AssetFolder = assets,
            Setup = (device, host) =>
            {
                // Static, so each run sets all three, even to null or an empty list. They are set
                // before the story scene is loaded, so that it can read them.
                AdventureScenes.ScriptFile = script;
                AdventureScenes.ShowScriptErrors = result.GetValue(_debug);
                AdventureScenes.CheckProblems = found;
                if (script != null) device.Scenes.Load(AdventureScenes.StoryName); // a writer's story starts at once
                if (tour != null) device.AddSystem(new AdventureTour(device, host, tour));
            },
        });
    }

    /// <summary>
    /// Prints one line per problem and then a summary, all to standard output. A single problem is
    /// enough for the Failed exit code, so a script can go by that without reading the text.
    /// </summary>
    private static int Check(string file)
    {
        var check = StoryChecker.Check(file);
        var name = Path.GetFileName(file);
        foreach (var p in check.Problems) Console.Out.WriteLine($"{name}: {p}");
        if (check.Problems.Count > 0)
        {
            Console.Out.WriteLine($"{name}: {check.Problems.Count} problem(s) in {check.Entries} entries");
            return ExitCodes.Failed;
        }
        Console.Out.WriteLine($"{name}: {check.Entries} entries, {check.Keys} keys, no problems (resources from {check.ResourceList})");
        return ExitCodes.Ok;
    }
}
