using System.Diagnostics;
using vantor.ChatGame;
using vantor.platform.desktop;
using vantor.platform.net;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.platform.ui;

namespace vantor.app.play;

/// <summary>One player: a real-time device with the lobby first, connected to the room service of the settings or of <c>server</c>.</summary>
public static class PlayerWindow
{
    public static int Run(RunOptions options, string? server, string? name, string? shotWhenFull, bool reportReady = false)
    {
        RoomService.Settings = options.Settings.RoomService.ToNetSettings(server);
        return AppRunner.Run(options, new AppRun
        {
            Scenes = GameScenes.BuildList,
            FirstScene = GameScenes.MenuName,
            Setup = (device, host) =>
            {
                if (!string.IsNullOrWhiteSpace(name))
                {
                    Preferences.SetString(NameInput.PlayerNameKey, name);
                    RoomService.NickName = name;
                }
                device.AddSystem(new PlayerSignals(device, host, shotWhenFull, reportReady));
            },
        });
    }
}

/// <summary>
/// When asked to, prints one line on standard output when the lobby is ready ("READY lobby ...", with the SealedVault button's centre
/// in window pixels) and when this device sits in a full room ("READY room ..."); optionally saves a screenshot then.
/// </summary>
internal sealed class PlayerSignals(Device device, DesktopHost? host, string? shotWhenFull, bool reportReady) : IDeviceSystem
{
    const string ButtonPath = "ControlPanel/SealedVault";
    bool _lobbyShown;
    int _fullFrames = -1;
    bool _roomShown;

    public int Order => 20_000;

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndFrame) return;
        var scene = device.Scenes.ActiveScene;
        if (scene.name == GameScenes.MenuName)
        {
            _roomShown = false;
            _fullFrames = -1;
            var canvas = scene.RootObjects.FirstOrDefault(o => o.name == "Canvas");
            var button = canvas?.transform.Find(ButtonPath) as RectangleTransform;
            bool ready = RoomService.IsConnectedAndReady && button != null && button.sceneObject.activeInHierarchy;
            if (ready && !_lobbyShown)
            {
                _lobbyShown = true;
                UISystem.For(device).RebuildLayouts();
                var c = button!.screenRect.center;
                Say($"READY lobby {SinceStart():F0} ms button {c.X:F0},{c.Y:F0}");
            }
            return;
        }
        _lobbyShown = false;
        var room = RoomService.CurrentRoom;
        if (scene.name != GameScenes.Level1Name || room == null || room.PlayerCount < room.MaxPlayers || _roomShown) return;
        // a few frames so that the labels show the full room before anything is said or saved
        if (++_fullFrames < 10) return;
        _roomShown = true;
        var seat = SeatView.SeatOf(RoomService.PlayerList, RoomService.LocalPlayer);
        Say($"READY room {room.Name} {room.PlayerCount}/{room.MaxPlayers} seat {seat} {SinceStart():F0} ms");
        if (shotWhenFull != null && host?.Window is { } window)
            window.CaptureAtEndOfFrame(shotWhenFull, (path, ok) => Say(ok ? $"SHOT {path}" : $"SHOT FAILED {path}"));
    }

    static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    void Say(string line)
    {
        if (!reportReady) return;
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
