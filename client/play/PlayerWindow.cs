using System.Diagnostics;
using vantor.ChatGame;
using vantor.platform.desktop;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.platform.ui;

namespace vantor.app.play;

/// <summary>One player: a real-time device with the lobby first, connected to the room service of the settings or of <c>server</c>.</summary>
public static class PlayerWindow
{
    public static int Run(RunOptions options, string? server, string? name, string? shotWhenFull, bool reportReady = false, double waitForServer = 0,
        GameSettings? game = null)
    {
        game ??= options.Settings.Game.ToGameSettings();
        var settings = options.Settings.RoomService.ToNetSettings(server);
        settings.WaitForServerSeconds = waitForServer;
        RoomService.Settings = settings;
        PlayerSignals.Enabled = reportReady;
        return AppRunner.Run(options, new AppRun
        {
            Scenes = GameScenes.BuildList,
            FirstScene = GameScenes.MenuName,
            Setup = (device, host) =>
            {
                // a window whose audio device did not open plays nothing: the game says so to seat B
                GameSettings.Current = host == null ? game : game with { AudioOutput = () => host.AudioOutput is not { } o || o.Audio.DeviceReady };
                if (!string.IsNullOrWhiteSpace(name))
                {
                    Preferences.SetString(NameInput.PlayerNameKey, name);
                    RoomService.NickName = name;
                }
                device.AddSystem(new PlayerSignals(device, host, shotWhenFull));
            },
        });
    }
}

/// <summary>
/// When asked to, prints one line on standard output when the lobby is ready ("READY lobby ...", with the SealedVault button's centre
/// in window pixels) and when this device sits in a full room ("READY room ..."); optionally saves a screenshot then.
/// </summary>
internal sealed class PlayerSignals(Device device, DesktopHost? host, string? shotWhenFull) : IDeviceSystem
{
    private const string ButtonPath = "ControlPanel/SealedVault";
    private bool _lobbyShown;
    private int _fullFrames = -1;
    private bool _roomShown;
    private readonly GameSignals _game = new();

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
                StartupTrace.Mark("lobby ready");
                if (StartupTrace.Enabled && host?.Fonts is { } fonts)
                    foreach (var a in fonts.Atlases)
                        StartupTrace.Mark($"atlas {a.PixelHeight} px: {a.GlyphCount} glyphs, {a.PageCount} page(s) {a.PageWidth} wide, {a.PageBytes / 1024} KB");
            }
            return;
        }
        _lobbyShown = false;
        if (scene.name == GameScenes.Level1Name) _game.Watch(scene);
        var room = RoomService.CurrentRoom;
        if (scene.name != GameScenes.Level1Name || room == null || room.PlayerCount < room.MaxPlayers || _roomShown) return;
        // a few frames so that the labels show the full room before anything is said or saved
        if (++_fullFrames < 10) return;
        _roomShown = true;
        var seat = RoomGameManager.LocalSeat() ?? "-";
        Say($"READY room {room.Name} {room.PlayerCount}/{room.MaxPlayers} seat {seat} {SinceStart():F0} ms");
        if (shotWhenFull != null && host?.Window is { } window)
            window.CaptureAtEndOfFrame(shotWhenFull, (path, ok) => Say(ok ? $"SHOT {path}" : $"SHOT FAILED {path}"));
    }

    internal static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Lines are printed only when the command asked for them (--report-ready).</summary>
    internal static bool Enabled;

    internal static void Say(string line)
    {
        if (!Enabled) return;
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}

/// <summary>
/// In the game scene: "READY game seat S" with "AT path x,y" lines (window pixels of the controls a player uses) once the
/// game has started, "LINE own|other text" for each new chat bubble (the first narrator line with its time since the
/// process start), "SHOWN chat|room|colours|computer" and "FOCUS name" when they change, "TONE name" for each tone
/// played, and "WIN" or "LOSE" when an end window shows.
/// </summary>
internal sealed class GameSignals
{
    private static readonly string[] _controls =
    [
        "ChatPanel/TopBar/BackBtn", "ChatPanel/InputBar/InputField", "ChatPanel/InputBar/SendBtn", "ChatBtn",
        "RoomA/ColourPanelBtn", "RoomA/Computer", "RoomA/PC/PasswordField", "RoomA/PC/OkBtn",
        "RoomA/Selections/Option1", "RoomA/Selections/Option3", "RoomA/Selections/Option7", "RoomB/Keys/Key_c",
    ];

    private Scene? _scene;
    private int _bubbles, _startedFrames;
    private bool _ready, _narrated, _ended;
    private object? _clip;
    private string? _shown, _focus;

    public void Watch(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _bubbles = _startedFrames = 0;
            _ready = _narrated = _ended = false;
            _clip = null;
            _shown = _focus = null;
        }
        var canvas = scene.RootObjects.FirstOrDefault(o => o.name == "Canvas");
        var manager = RoomGameManager.Instance;
        if (canvas == null || manager == null || manager.chatPanel == null) return;

        var content = manager.chatPanel.recordList?.scrollRect?.content;
        for (; content != null && _bubbles < content.childCount; _bubbles++)
        {
            var record = content.GetChild(_bubbles).sceneObject.GetComponent<ChatRecord>();
            if (record == null) continue;
            bool own = record.name == "RightRecord";
            PlayerSignals.Say($"LINE {(own ? "own" : "other")} {record.text.Replace("\n", " ")}");
            if (!own && !_narrated)
            {
                _narrated = true;
                PlayerSignals.Say($"NARRATOR first line {PlayerSignals.SinceStart():F0} ms");
            }
        }

        if (manager.IsStarted && !_ready && ++_startedFrames >= 10)
        {
            _ready = true;
            UISystem.For(manager.Device).RebuildLayouts();
            PlayerSignals.Say($"READY game seat {RoomGameManager.LocalSeat() ?? "-"} {PlayerSignals.SinceStart():F0} ms");
            foreach (var path in _controls)
                if (canvas.transform.Find(path) is RectangleTransform rt)
                {
                    var c = rt.screenRect.center;
                    PlayerSignals.Say($"AT {path} {c.X:F0},{c.Y:F0}");
                }
        }

        // what the player sees and where the keys go, for a driver that waits on each step
        var shown = manager.chatPanel.sceneObject.activeSelf ? "chat" : "room";
        if (manager.roomA?.PC is { activeInHierarchy: true }) shown = "computer";
        else if (manager.roomA?.selections is { } sel && sel.sceneObject.activeInHierarchy) shown = "colours";
        if (_ready && shown != _shown) PlayerSignals.Say("SHOWN " + (_shown = shown));
        var focus = (UISystem.For(manager.Device).Focused as Component)?.name ?? "-";
        if (_ready && focus != _focus) PlayerSignals.Say("FOCUS " + (_focus = focus));

        if (manager.audioSource is { isPlaying: true, clip: { } clip } && !ReferenceEquals(clip, _clip))
        {
            _clip = clip;
            PlayerSignals.Say("TONE " + clip.name);
        }

        if (!_ended && (manager.winWindow?.activeSelf == true || manager.loseWindow?.activeSelf == true))
        {
            _ended = true;
            PlayerSignals.Say(manager.winWindow?.activeSelf == true ? "WIN" : "LOSE");
        }
    }
}
