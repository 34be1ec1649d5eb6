using vantor.LumoAvgEngine.scenes;
using vantor.platform.desktop;
using vantor.platform.runtime;

namespace vantor.app.commands;

/// <summary>
/// Walks through the story in a window and saves screenshots into a folder: the title screen, a fade, a talk line with
/// the character over a background, the first choice, the history after picking, the settings, and the choice again
/// after a step back; then quits. Prints "SHOT name path" for each.
/// </summary>
internal sealed class AdventureTour(Device device, DesktopHost? host, string folder) : IDeviceSystem
{
    private enum Step { Title, Started, Fading, Talk, Choice, Picked, History, Settings, Rollback, Done }

    private Step _step = Step.Title;
    private int _frames;
    private bool _capturing;

    public int Order => 20_000;

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndFrame || _capturing || _step == Step.Done) return;
        _frames++;
        var story = SceneObject.FindFirst<GameManager>();
        var player = SceneObject.FindFirst<StoryPlayer>();
        switch (_step)
        {
            case Step.Title when _frames > 20:
                Shoot("title", Step.Started, () => SceneObject.FindFirst<TitleScreen>()?.StartStory());
                break;
            case Step.Started when story is { IsReady: true }:
                story.OnClickBg(); // entry 0 fades the first scene in
                Next(Step.Fading);
                break;
            case Step.Fading when story?.transations is { } overlay && overlay.color.a <= 0.6f:
                Shoot("fade", Step.Talk); // half way through
                break;
            case Step.Talk when story != null && player != null:
                if (player.Busy) break;
                if (story.char1!.sceneObject.activeInHierarchy && story.Shown.History.Count >= 3)
                {
                    if (_frames > 30) Shoot("talk", Step.Choice); // the bubble has scrolled into view
                    break;
                }
                if (_frames > 8) { story.OnClickBg(); _frames = 0; }
                break;
            case Step.Choice when story != null && player != null:
                if (story.ChoicesShowing) { if (_frames > 20) Shoot("choice", Step.Picked, () => story.selections!.OnButtonClick(1)); break; }
                if (!player.Busy && _frames > 8) { story.OnClickBg(); _frames = 0; }
                break;
            case Step.Picked when player != null && _frames > 40:
                player.OpenHistory();
                Next(Step.History);
                break;
            case Step.History when player != null && _frames > 10:
                Shoot("history", Step.Settings, () => { player.history?.Close(); player.OpenSettings(); });
                break;
            case Step.Settings when player != null && _frames > 10:
                Shoot("settings", Step.Rollback, () => { player.settings?.Close(); player.RollBack(); });
                break;
            case Step.Rollback when _frames > 20:
                Shoot("rollback", Step.Done, device.RequestQuit); // back across the choice: the buttons again
                break;
        }
    }

    private void Next(Step step)
    {
        _step = step;
        _frames = 0;
    }

    private void Shoot(string name, Step then, Action? after = null)
    {
        var path = Path.Combine(folder, name + ".png");
        if (host?.Window is not { } window)
        {
            Console.Out.WriteLine($"SHOT FAILED {name} (no window)");
            Next(then);
            after?.Invoke();
            return;
        }
        _capturing = true;
        window.CaptureAtEndOfFrame(path, (p, ok) => device.Post(() =>
        {
            Console.Out.WriteLine(ok ? $"SHOT {name} {p}" : $"SHOT FAILED {name} {p}");
            Console.Out.Flush();
            _capturing = false;
            Next(then);
            after?.Invoke();
        }));
    }
}
