using Microsoft.Extensions.Logging;
using vantor.ChatGame;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui.testing;
using vantor.services;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>A headless device that starts in the lobby, pointed at the test service, with a game version of its own test.</summary>
public sealed class LobbyDevice : IDisposable
{
    public readonly Device Device;
    public readonly UiDriver Ui;
    public readonly LogCapture Log;

    public LobbyDevice(string name, NetSettings settings, string gameVersion, string? dataFolder = null)
    {
        Device = TestDevices.Headless(name, GameScenes.BuildList, GameScenes.MenuName, dataFolder);
        Log = Device.Log.Capture();
        // before the first frame: the lobby connects only once its resource list has loaded
        Device.Run(() =>
        {
            RoomService.Settings = settings;
            SceneObject.FindFirst<Menu>()!.gameVersion = gameVersion;
        });
        Ui = new UiDriver(Device);
    }

    public string Scene => Device.Run(() => Device.Scenes.ActiveScene.name);
    public bool Active(string path) => Device.Run(() => Ui.Find(path).activeInHierarchy);
    public T On<T>(Func<T> f) => Device.Run(f);

    public void Dispose()
    {
        Log.Dispose();
        Device.Dispose();
    }

    /// <summary>Steps every device a frame at a time (network work goes on in the background) until the condition holds.</summary>
    public static void RunUntil(Func<bool> condition, string what, params LobbyDevice[] devices) =>
        Wait.Until(what, condition, Wait.DefaultSeconds, () =>
        {
            foreach (var d in devices) d.Device.RunFrames(1);
            Thread.Sleep(2);
        });

    public static string NewVersion() => "t" + Guid.NewGuid().ToString("N")[..8];
}
