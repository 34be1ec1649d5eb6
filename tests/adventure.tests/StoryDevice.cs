using System.Numerics;
using vantor.LumoAvgEngine.scenes;
using vantor.platform.runtime;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.adventure;

/// <summary>A headless device with the adventure's build list, driven through the UI like a player.</summary>
public sealed class StoryDevice : IDisposable
{
    public readonly Device Device;
    public readonly UiDriver Ui;
    public readonly LogCapture Log;
    private readonly TempFolder? _data;

    /// <summary>Starts in the title screen, or straight in the story scene playing <paramref name="scriptFile"/>. Unless
    /// <paramref name="readerDefaults"/>, lines show at once and skip passes unread lines (the reader may set both so).</summary>
    public StoryDevice(string? scriptFile = null, bool fromTitle = false, string? dataFolder = null, Action? setup = null, bool readerDefaults = false)
    {
        if (dataFolder == null) _data = new TempFolder("story");
        Device = TestDevices.Headless("story", AdventureScenes.BuildList, null, dataFolder ?? _data!.Path);
        Log = Device.Log.Capture();
        Ui = new UiDriver(Device);
        Device.Run(() =>
        {
            AdventureScenes.ScriptFile = scriptFile;
            if (!readerDefaults)
            {
                PlayerSettings.TextSpeed = 0;
                PlayerSettings.SkipUnread = true;
            }
            setup?.Invoke();
            Device.Scenes.Load(fromTitle ? AdventureScenes.TitleName : AdventureScenes.StoryName);
        });
        Device.RunFrames(1);
        if (!fromTitle) WaitReady();
    }

    /// <summary>Writes <paramref name="xml"/> as main.xml in <paramref name="dir"/> and returns its path.</summary>
    public static string WriteStory(TempFolder dir, string xml)
    {
        var file = Path.Combine(dir.Path, "main.xml");
        File.WriteAllText(file, xml);
        return file;
    }

    public GameManager Host => Device.Run(() => SceneObject.FindFirst<GameManager>()!);
    public StoryPlayer Player => Device.Run(() => SceneObject.FindFirst<StoryPlayer>()!);
    public int Count => Device.Run(() => Host.scriptRunner!.count);
    public string Scene => Device.Run(() => Device.Scenes.ActiveScene.name);
    public bool Active(string path) => Device.Run(() => Ui.Find(path).activeInHierarchy);
    public T On<T>(Func<T> f) => Device.Run(f);
    public List<string> Lines => Device.Run(() => Host.Shown.History.Where(l => !l.Choice).Select(l => l.Text).ToList());

    public void WaitReady() =>
        Wait.Until("the story's resources and document loaded", () => Device.Run(() => SceneObject.FindFirst<GameManager>() is { IsReady: true }),
            step: () => Device.RunFrames(1));

    /// <summary>Clicks the background near its lower left corner, away from the choices and the options button.</summary>
    public void ClickBackground()
    {
        var r = Ui.ScreenRect("Canvas/Stage/Bg");
        Ui.ClickAt(new Vector2(r.x + 40, r.y + r.height - 40));
    }

    public void Pick(int option) => Ui.Click($"Canvas/Stage/Selections/Option{option}");

    /// <summary>Steps time until no fade or wait is under way (at most 10 s of story time).</summary>
    public void Settle()
    {
        for (int i = 0; i < 100 && On(() => SceneObject.FindFirst<StoryPlayer>() is { Busy: true }); i++) Device.Advance(0.1f);
    }

    public void Dispose()
    {
        Log.Dispose();
        Device.Dispose();
        _data?.Dispose();
    }
}
