using vantor.ChatGame;
using vantor.platform.media;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>Three (or more) lobby devices played into one room's game scene through their UI.</summary>
public sealed class GameTable : IDisposable
{
    public const string Chat = "Canvas/ChatPanel";
    public const string ChatField = Chat + "/InputBar/InputField";

    public readonly LobbyDevice[] Devices;
    public readonly RecordingAudio[] Audio;

    /// <summary>Devices clock step while waiting: 1/60 s, or more to let device time pass faster than real time.</summary>
    public float StepSeconds = 1 / 60f;

    public GameTable(LobbyServiceFixture service, string mode, int players, string name, string[]? names = null, bool seat = true)
        : this(service.Settings(), mode, players, name, names, seat) { }

    public GameTable(NetSettings settings, string mode, int players, string name, string[]? names = null, bool seat = true)
    {
        var version = LobbyDevice.NewVersion();
        Devices = Enumerable.Range(0, players)
            .Select(i => new LobbyDevice($"{name}-{(char)('a' + i)}", settings, version)).ToArray();
        if (names != null)
            for (int i = 0; i < players; i++)
            {
                var n = names[i];
                Devices[i].On(() => RoomService.NickName = n);
            }
        Audio = Devices.Select(d =>
        {
            var a = new RecordingAudio();
            AudioSource.SetOutput(d.Device, a);
            return a;
        }).ToArray();
        if (seat) Seat(mode);
    }

    /// <summary>From the lobby, each device in turn presses the mode and is greeted in the game scene.</summary>
    public void Seat(string mode)
    {
        Step(() => Devices.All(d => d.Scene == GameScenes.MenuName && d.On(() => RoomService.IsConnectedAndReady) && d.Active("Canvas/ControlPanel")), "lobbies ready");
        // one after the other, so that the seats follow the order of the devices
        foreach (var d in Devices)
        {
            d.Ui.Click("Canvas/ControlPanel/" + mode);
            Step(() => d.Scene == GameScenes.Level1Name && d.On(() => RoomGameManager.Instance != null && RoomService.InRoom),
                d.Device.Name + " in Level1");
            // as players do, the next one comes after the master has greeted this one
            int index = Array.IndexOf(Devices, d);
            if (index > 0)
                Step(() => Texts(d).Contains("欢迎玩家" + RoomGameManager.EnteringNames[index] + "加入游戏。"), d.Device.Name + " greeted");
        }
    }

    public LobbyDevice this[int i] => Devices[i];

    /// <summary>Presses the mode on one device and waits until it is in the game scene (the other devices run too).</summary>
    public void Enter(LobbyDevice d, string mode, params LobbyDevice[] running)
    {
        LobbyDevice.RunUntil(() => d.Scene == GameScenes.MenuName && d.On(() => RoomService.IsConnectedAndReady) && d.Active("Canvas/ControlPanel"),
            d.Device.Name + " ready", [d, .. running]);
        d.Ui.Click("Canvas/ControlPanel/" + mode);
        LobbyDevice.RunUntil(() => d.Scene == GameScenes.Level1Name && d.On(() => RoomGameManager.Instance != null && RoomService.InRoom),
            d.Device.Name + " in Level1", [d, .. running]);
    }

    /// <summary>The device's manager component.</summary>
    public static RoomGameManager Manager(LobbyDevice d) => d.On(() => RoomGameManager.Instance!);

    /// <summary>Sends a remote call from the device's manager as any code on that device could.</summary>
    public static void Send(LobbyDevice d, string method, CallTarget target, params object?[] args) => d.On(() =>
    {
        RoomGameManager.Instance!.GetComponent<NetworkObject>()!.Call(method, target, args);
        return 0;
    });

    public void Step(Func<bool> condition, string what, double seconds = 20) =>
        Wait.Until(what, condition, seconds, () =>
        {
            foreach (var d in Devices) d.Device.RunFrames(System.Math.Max(1, (int)MathF.Round(StepSeconds * 60)));
            Thread.Sleep(2);
        });

    /// <summary>Runs every device for a while (network work goes on in real time).</summary>
    public void RunFor(int ms)
    {
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end)
        {
            foreach (var d in Devices) d.Device.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    public static List<Bubble> Bubbles(LobbyDevice d) => d.On(() =>
    {
        var panel = SceneObject.FindFirst<ChatPanel>()!;
        var content = panel.recordList!.scrollRect!.content!;
        var sprites = vantor.utils.SingletonMono<vantor.io.AssetLoadManager>.Instance.requestManager;
        string? AvatarOf(Sprite? s) => s == null ? null
            : new[] { "A", "B", "C", "Empty" }.FirstOrDefault(id => ReferenceEquals(sprites.GetTexture2D(id), s.texture));
        return content.Children.Select(t => t.sceneObject.GetComponent<ChatRecord>()!)
            .Select(r => new Bubble(r.name == "RightRecord", r.text, AvatarOf(r.sprite))).ToList();
    });

    public static string[] Texts(LobbyDevice d) => Bubbles(d).Select(b => b.Text).ToArray();

    public static bool Started(LobbyDevice d) => d.On(() => RoomGameManager.Instance?.IsStarted == true);

    /// <summary>Types a line into the chat field and presses Enter.</summary>
    public static void Say(LobbyDevice d, string text)
    {
        d.Ui.Click(ChatField);
        d.Ui.Type(text);
        d.Ui.PressEnter();
    }

    public void Dispose()
    {
        foreach (var d in Devices) d.Dispose();
    }
}
