/*
 * Runs the demo window from one DemoScene: its definition sets the controller that its Draw reads,
 * so both must come from the same instance.
 */
using System.CommandLine;
using vantor.app.demo;

namespace vantor.app.commands;

public sealed class DemoCommand : IAppCommand
{
    public string Name => "demo";
    public string Description => "A demo scene: Chinese and Latin text, an image, a button, an input field and a scroll view of 200 bubbles";

    public int Run(ParseResult result, RunOptions options)
    {
        var demo = new DemoScene();
        return AppRunner.Run(options, new AppRun { Scenes = new[] { demo.Definition }, FirstScene = DemoScene.Name, Draw = demo.Draw });
    }
}
