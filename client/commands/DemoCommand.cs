/*
 * Runs the demo scene through AppRunner, with options that make it scroll by itself and that tie
 * the screenshot to what the input field holds.
 */
using System.CommandLine;
using vantor.app.demo;

namespace vantor.app.commands;

public sealed class DemoCommand : IAppCommand
{
    private readonly Option<bool> _autoScroll = new("--autoscroll") { Description = "Scroll the chat up and down by itself (to time frames that redraw it)" };

    public string Name => "demo";
    public string Description => "A demo scene: Chinese and Latin text, an image, a button, an input field and a scroll view of 200 bubbles";

    private readonly Option<string> _shootWhenTyped = new("--shoot-when-typed")
    {
        Description = "With --screenshot: take it once the input field holds this text, then keep running (for tests)",
    };

    public void Configure(Command command)
    {
        command.Options.Add(_autoScroll);
        command.Options.Add(_shootWhenTyped);
    }

    public int Run(ParseResult result, RunOptions options)
    {
        var demo = new DemoScene { AutoScroll = result.GetResult(_autoScroll) != null && result.GetValue(_autoScroll) };
        string? typed = result.GetResult(_shootWhenTyped) != null ? result.GetValue(_shootWhenTyped) : null;
        // Controller is null until the scene is built, so the condition is false before then. The
        // match is exact, and DemoController empties the field on submit, so the text must be
        // typed but not submitted.
        Func<bool>? when = typed == null ? null : () => demo.Controller is { } c && c.Input.text == typed;
        return AppRunner.Run(options, new AppRun { Scenes = new[] { demo.Definition }, FirstScene = DemoScene.Name, ScreenshotWhen = when });
    }
}
