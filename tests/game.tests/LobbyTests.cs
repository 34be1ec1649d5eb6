/*
 * Drives headless lobby devices through start-up, connecting, the name field and the mode buttons
 * until they stand in a room. A device moves when a test runs its frames, so the tests act, step
 * frames until a condition holds, then read the UI, the log or RoomService on that device. Devices
 * that are to meet in one room must share a game version; Lobby makes a new one when none is
 * passed. The class shares one service, but two tests put a closed port or a scripted bad server
 * in its place.
 */
using vantor.ChatGame;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.platform.ui;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.game;

public class LobbyTests(LobbyServiceFixture service) : IClassFixture<LobbyServiceFixture>
{
    /// <summary>
    /// Passing the same data folder to two calls lets the second device read what the first one
    /// stored, as after a restart.
    /// </summary>
    private LobbyDevice Lobby(string name, string? version = null, string? data = null) =>
        new(name, service.Settings(), version ?? LobbyDevice.NewVersion(), data);

    /// <summary>
    /// Both halves are needed: after a return to the lobby the connection is still ready while the
    /// panel stays hidden until loading is done.
    /// </summary>
    private static bool Ready(LobbyDevice d) => d.On(() => RoomService.IsConnectedAndReady) && d.Active("Canvas/ControlPanel");

    [Fact]
    public void StartUpLoadsThenConnectsThenShowsThePanelBesideTheProgressLabel()
    {
        using var d = Lobby("lobby-start");
        d.Device.RunFrames(1);
        Assert.True(d.Active("Canvas/ProgressLabel"));
        Assert.False(d.Active("Canvas/ControlPanel"));

        LobbyDevice.RunUntil(() => Ready(d), "lobby ready", d);
        Assert.True(d.Active("Canvas/ProgressLabel"));
        var texts = d.Log.Texts;
        int load = texts.ToList().IndexOf("loadConfigFile:resource.json");
        int connected = texts.ToList().IndexOf("Connected to the matchmaking server");
        // IndexOf gives -1 for an absent line, so load >= 0 proves the load line is there, and
        // connected > load then rules out a connect line that is absent or too early.
        Assert.True(load >= 0 && connected > load, string.Join("\n", texts));
        Assert.Equal("Server kind: Matchmaker", texts[connected + 1]);
        Assert.Equal("Server address: " + service.Service.Address, texts[connected + 2]);
        d.Device.RunFrames(1); // the label follows on the next frame
        Assert.Equal("已连接，请选择游戏模式", d.Ui.Find<TextLabel>("Canvas/ProgressLabel").text);
        // the resources the game scene needs are there
        Assert.True(d.On(() => vantor.utils.SingletonMono<vantor.io.AssetLoadManager>.Instance.requestManager.GetSprite("A") != null));
    }

    /// <summary>
    /// Mode names are matched exactly: these rows differ from the two real modes by case or by a
    /// trailing space, or are empty. PlayGame is called directly, since the names are not those of
    /// the buttons.
    /// </summary>
    [Theory]
    [InlineData("sealedvault")]
    [InlineData("SEALEDVAULT")]
    [InlineData("killgame")]
    [InlineData("")]
    [InlineData("SealedVault ")]
    public void OtherModeNamesStartNoMatchmaking(string mode)
    {
        using var d = Lobby("lobby-mode");
        LobbyDevice.RunUntil(() => Ready(d), "lobby ready", d);
        d.On(() => { SceneObject.FindFirst<Menu>()!.PlayGame(mode); return 0; });
        Assert.Equal(RoomClientState.Ready, d.On(() => RoomService.Client.State));
        // no request left the client, so no answer can come: a few frames show the lobby stays as it is
        d.Device.RunFrames(10);
        Assert.Equal(RoomClientState.Ready, d.On(() => RoomService.Client.State));
        Assert.False(d.On(() => RoomService.InRoom));
        Assert.Equal(GameScenes.MenuName, d.Scene);
    }

    /// <summary>
    /// The numbers are the player limit and two times in milliseconds: SealedVault keeps a dropped
    /// player's place for 60 s and an empty room for 300 s. The new version made for each device
    /// means the room does not exist yet, so the click creates it.
    /// </summary>
    [Theory]
    [InlineData("SealedVault", 3, 60000, 300000)]
    [InlineData("KillGame", 4, 0, 0)]
    public void AModeButtonCreatesTheRoomOfTheTableAndLoadsTheGameScene(string mode, int max, int playerTtl, int emptyTtl)
    {
        using var d = Lobby("lobby-create");
        LobbyDevice.RunUntil(() => Ready(d), "lobby ready", d);
        d.Ui.Click("Canvas/ControlPanel/" + mode);
        LobbyDevice.RunUntil(() => d.Scene == GameScenes.Level1Name, "in Level1", d);

        var room = d.On(() => RoomService.CurrentRoom)!;
        Assert.Equal(mode, room.Name);
        Assert.Equal(max, room.MaxPlayers);
        Assert.True(room.IsOpen);
        Assert.True(room.IsVisible);
        Assert.Equal(playerTtl, room.PlayerTtlMs);   // 0: the service's default
        Assert.Equal(emptyTtl, room.EmptyRoomTtlMs);
        var texts = d.Log.Texts.ToList();
        // The two lines after this one have a fixed order: the mode with its head count, here 1,
        // then the entry of the player on this device.
        int i = texts.IndexOf("Now in a room");
        Assert.True(i >= 0, string.Join("\n", texts));
        Assert.Equal(mode + "人数：1", texts[i + 1]);
        Assert.Contains("(local)", texts[i + 2]);
    }

    [Fact]
    public void ReturningToTheLobbyWhileConnectedShowsThePanelWithoutANewConnect()
    {
        using var d = Lobby("lobby-return");
        LobbyDevice.RunUntil(() => Ready(d), "lobby ready", d);
        int readies = 0;
        // Subscribed after the first connect is over, so a ready event counted from here on would
        // mean that the scene change made a new connection.
        d.On(() => { RoomService.Client.EventDispatched += e => { if (e is ReadyForMatchmakingEvent) readies++; }; return 0; });

        d.On(() => { Scenes.Load(GameScenes.MenuName); return 0; });
        d.Device.RunFrames(2);
        Assert.False(d.Active("Canvas/ControlPanel")); // loading again
        LobbyDevice.RunUntil(() => d.Active("Canvas/ControlPanel"), "panel shown again", d);

        // Two loads against one connect line show that the scene started afresh while the old
        // connection was kept.
        Assert.Equal(2, d.Log.Texts.Count(t => t == "loadConfigFile:resource.json"));
        Assert.Equal(1, d.Log.Texts.Count(t => t == "Connected to the matchmaking server"));
        Assert.Equal(0, readies);
        Assert.True(d.Active("Canvas/ProgressLabel"));
        Assert.Equal(RoomClientState.Ready, d.On(() => RoomService.Client.State));
    }

    [Fact]
    public void NameFieldShowsPlayerWithNothingStoredAndTheStoredNameAfterAnEdit()
    {
        var data = TestDevices.TempFolder("lobby-name");
        // The block disposes the first device before the second one opens the same folder, so the
        // name can reach the second through the stored data alone.
        using (var d = Lobby("lobby-name", data: data))
        {
            d.Device.RunFrames(1);
            Assert.Equal("Player", d.Ui.Find<InputField>("Canvas/NameField").text);
            Assert.Equal("", d.On(() => RoomService.NickName)); // not touched at start

            d.Ui.Click("Canvas/NameField");
            // Selecting everything makes the typed name replace the text already in the field.
            d.Device.Run(() => d.Ui.Find<InputField>("Canvas/NameField").SelectAll());
            d.Ui.Type("小明");
            d.Ui.PressEnter();
            // Enter puts the name in two places: NickName for the running session and the
            // preferences for the next start.
            Assert.Equal("小明", d.On(() => RoomService.NickName));
            Assert.Equal("小明", d.On(() => Preferences.GetString(NameInput.PlayerNameKey)));
        }
        using var again = Lobby("lobby-name", data: data);
        again.Device.RunFrames(1);
        Assert.Equal("小明", again.Ui.Find<InputField>("Canvas/NameField").text);
    }

    [Fact]
    public void DisconnectIsOnlyLoggedWithItsCause()
    {
        using var d = Lobby("lobby-drop");
        LobbyDevice.RunUntil(() => Ready(d), "lobby ready", d);
        // The logged cause depends on how the connection ended: a call to Disconnect gives
        // ClientRequest, while the oversized frame in a later test gives BadServer.
        d.On(() => { RoomService.Disconnect(); return 0; });
        LobbyDevice.RunUntil(() => d.Log.Texts.Any(t => t.StartsWith("Disconnected")), "disconnect logged", d);
        Assert.Contains("Disconnected from the room service: ClientRequest", d.Log.Texts);
        // a reconnect would start on one of the next frames
        d.Device.RunFrames(10);
        Assert.False(d.On(() => RoomService.IsConnected));
        Assert.True(d.Active("Canvas/ControlPanel"));
    }

    [Fact]
    public void ThreeDevicesPressSealedVaultAndEndInLevel1InOneRoomOfThree()
    {
        var version = LobbyDevice.NewVersion();
        using var a = Lobby("lobby-a", version);
        using var b = Lobby("lobby-b", version);
        using var c = Lobby("lobby-c", version);
        var all = new[] { a, b, c };
        LobbyDevice.RunUntil(() => all.All(Ready), "three lobbies ready", all);

        // Each device must be in Level1 before the next one presses. Pressing all at once would
        // leave the join order open, and the seats A, B, C and the master role checked below
        // follow that order.
        foreach (var d in all)
        {
            d.Ui.Click("Canvas/ControlPanel/SealedVault");
            LobbyDevice.RunUntil(() => d.Scene == GameScenes.Level1Name, d.Device.Name + " in Level1", all);
        }
        // A device with no current room yields null, which is not equal to 3, so it simply keeps
        // waiting.
        LobbyDevice.RunUntil(() => all.All(d => d.On(() => RoomService.CurrentRoom?.PlayerCount) == 3), "room of three everywhere", all);
        all[0].Device.RunFrames(1);

        foreach (var d in all)
        {
            Assert.Equal(GameScenes.Level1Name, d.Scene);
            Assert.Equal("SealedVault", d.On(() => RoomService.CurrentRoom!.Name));
            Assert.Equal(3, d.On(() => RoomService.CurrentRoom!.MaxPlayers));
        }
        Assert.Equal(new[] { "A", "B", "C" }, all.Select(d => d.On(RoomGameManager.LocalSeat)));
        Assert.Equal(1, all.Count(d => d.On(() => RoomService.IsMasterClient)));
        Assert.True(a.On(() => RoomService.IsMasterClient));
    }

    [Fact]
    public void WithoutAServiceTheProgressLineSaysSoAndConnectingIsRetriedWithGrowingWaits()
    {
        // Port 0 has the system choose a free port; the number must be read before Stop, while the
        // listener still has an endpoint.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now
        var settings = new NetSettings { UseDefaultServer = false, Server = $"ws://127.0.0.1:{port}", NetworkLogging = DiagnosticLevel.Warning };
        using var d = new LobbyDevice("lobby-retry", settings, LobbyDevice.NewVersion());
        // Matches the start of the line, so a failure counts whatever its cause. The log keeps its
        // lines, so this is the total since the device started.
        int Failures() => d.Log.Texts.Count(t => t.StartsWith("Disconnected from the room service"));
        string Progress() => d.Ui.Find<TextLabel>("Canvas/ProgressLabel").text;

        // With one frame per step the count cannot pass 1 unseen, because the next attempt is a
        // second of device time away.
        Wait.Until("first failure", () => Failures() == 1, 15, () => { d.Device.RunFrames(1); Thread.Sleep(2); });
        d.Device.RunFrames(1);
        Assert.Equal("无法连接服务器，1 秒后重试…", Progress());
        // waits of 1, 2 and 4 s of the device's clock: three more attempts in 7 s, not more
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // If the first failure comes at time t, the retries start at about t+1, t+3 and t+7, and a
        // further doubling would put the next near t+15. With a small t, 8.5 s therefore takes in
        // three retries and stops well before a fourth. The stopwatch ends the loop if the
        // device's clock falls behind.
        while (d.On(() => Device.Current!.Clock.UnscaledTime) < 8.5 && clock.Elapsed.TotalSeconds < 30)
        {
            // Six frames move the device's clock by 0.1 s for each short pause, so the waits pass
            // faster than real time; the pause lets the network work in the background go on.
            d.Device.RunFrames(6);
            Thread.Sleep(5);
        }
        // The first attempt and three retries.
        Assert.Equal(4, Failures());
        Assert.StartsWith("无法连接服务器，", Progress());
    }

    [Fact]
    public void AServerThatWelcomesThenSendsAHugeFrameIsShownAsABadServerAndRetriedWithGrowingWaits()
    {
        using var hostile = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        hostile.Start();
        using var stop = new CancellationTokenSource();
        // every connection: the handshake, a welcome, then a frame declaring 2^40 bytes, written until the client goes
        var serving = Task.Run(async () =>
        {
            // Each accepted client gets a task of its own, so the loop is free to take the next
            // retry while an earlier connection is still being written to.
            while (!stop.IsCancellationRequested)
            {
                var c = await hostile.AcceptTcpClientAsync(stop.Token);
                _ = Task.Run(async () =>
                {
                    using var client = c;
                    var s = client.GetStream();
                    var head = new System.Text.StringBuilder();
                    // Reading byte by byte stops exactly at the blank line that ends the request
                    // head, so nothing sent after it is swallowed. A read of 0 bytes, when the
                    // client has closed, ends the loop too.
                    var one = new byte[1];
                    while (!head.ToString().EndsWith("\r\n\r\n") && await s.ReadAsync(one) == 1) head.Append((char)one[0]);
                    var key = head.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:")).Split(':', 2)[1].Trim();
                    // A WebSocket client accepts the upgrade if this value is the Base64 SHA-1 of
                    // its own key joined to the protocol's fixed GUID. With any other value it
                    // would fail in the handshake and not get as far as the welcome.
                    var accept = Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
                    var welcome = FrameCodec.Encode(new Welcome { SessionToken = new byte[16], HeartbeatMs = 2000, ServerAddress = "x" });
                    try
                    {
                        await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
                        // 0x82 marks a complete binary frame, and frames from a server carry no
                        // mask. The single length byte holds for payloads up to 125 bytes, so a
                        // longer Welcome would need the extended length form.
                        await s.WriteAsync((byte[])[0x82, (byte)welcome.Length, .. welcome]);
                        // 127 says that the length follows as eight big-endian bytes. The 1 stands
                        // third, with five bytes after it, which gives 256^5 = 2^40.
                        await s.WriteAsync((byte[])[0x82, 127, 0, 0, 1, 0, 0, 0, 0, 0]);
                        var zeros = new byte[64 * 1024];
                        // At most 1024 blocks of 64 KiB, 64 MiB in all, are sent. That is far
                        // below the declared length, so the frame never completes and the client
                        // cannot be waiting for its end when it gives up.
                        for (int i = 0; i < 1024 && !stop.IsCancellationRequested; i++) await s.WriteAsync(zeros);
                    }
                    catch (IOException) { } // the client went
                });
            }
        });
        int port = ((System.Net.IPEndPoint)hostile.LocalEndpoint).Port;
        var settings = new NetSettings { UseDefaultServer = false, Server = $"ws://127.0.0.1:{port}", NetworkLogging = DiagnosticLevel.Warning };
        using var d = new LobbyDevice("lobby-bad-server", settings, LobbyDevice.NewVersion());
        int Failures() => d.Log.Texts.Count(t => t.StartsWith("Disconnected from the room service"));
        string Progress() => d.Ui.Find<TextLabel>("Canvas/ProgressLabel").text;

        Wait.Until("first failure", () => Failures() == 1, 15, () => { d.Device.RunFrames(1); Thread.Sleep(2); });
        d.Device.RunFrames(1);
        Assert.Contains(d.Log.Texts, t => t == "Disconnected from the room service: BadServer");
        // The progress text differs by cause: a server that answers badly is worded differently
        // from one that cannot be reached.
        Assert.Equal("服务器响应异常，1 秒后重试…", Progress());
        // each welcome made the connection look good; still the waits grow: 1, 2 and 4 s of the device's clock
        var at = new List<double> { d.On(() => Device.Current!.Clock.UnscaledTime) };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (at.Count < 4 && clock.Elapsed.TotalSeconds < 60)
        {
            d.Device.RunFrames(1);
            // The list holds one time per failure seen so far, so a higher total means a new one.
            // Running a single frame per pass puts each time within about a frame of the failure.
            if (Failures() > at.Count) at.Add(d.On(() => Device.Current!.Clock.UnscaledTime));
            Thread.Sleep(1);
        }
        Assert.Equal(4, at.Count);
        // Pairs each time with the one after it: failures at 0, 1, 3 and 7 s would give gaps of 1,
        // 2 and 4.
        var gaps = at.Zip(at.Skip(1), (x, y) => y - x).ToArray();
        // The bounds lie 0.05 s under the waits because the times are read at frame steps. There
        // is no upper bound, since a gap also contains the time the next attempt takes to fail. If
        // a welcome reset the wait, the second gap would be near 1 s and fail here.
        Assert.True(gaps[0] >= 0.95 && gaps[1] >= 1.95 && gaps[2] >= 3.95, "waits " + string.Join(", ", gaps.Select(g => g.ToString("0.00"))));
        d.Device.RunFrames(1);
        Assert.StartsWith("服务器响应异常，", Progress());
        // Cancelling ends the pending accept and the write loops before the listener itself is
        // closed.
        stop.Cancel();
        hostile.Stop();
    }

    /// <summary>
    /// The names are typed when both devices are already connected, so they cannot have been sent
    /// with the connect and must still reach the room.
    /// </summary>
    [Fact]
    public void NamesTypedInTheLobbyAfterConnectingAreTheNicknamesTheRoomShows()
    {
        var version = LobbyDevice.NewVersion();
        using var a = Lobby("lobby-name-a", version);
        using var b = Lobby("lobby-name-b", version);
        var all = new[] { a, b };
        LobbyDevice.RunUntil(() => all.All(Ready), "two lobbies ready", all);
        foreach (var (d, name) in new[] { (a, "小明"), (b, "Lin") })
        {
            d.Ui.Click("Canvas/NameField");
            d.Device.Run(() => d.Ui.Find<InputField>("Canvas/NameField").SelectAll());
            d.Ui.Type(name);
            d.Ui.PressEnter();
        }
        // Entering one by one makes a the master and b the second seat, which the expected names
        // below depend on.
        foreach (var d in all)
        {
            d.Ui.Click("Canvas/ControlPanel/SealedVault");
            LobbyDevice.RunUntil(() => d.Scene == GameScenes.Level1Name, d.Device.Name + " in Level1", all);
        }
        LobbyDevice.RunUntil(() => all.All(d => d.On(() => RoomService.CurrentRoom?.PlayerCount) == 2), "room of two everywhere", all);
        Assert.Equal("Lin", b.On(() => RoomService.LocalPlayer!.NickName));

        // The game scene renames the master to its seat and names the others only on the master's device, so the
        // names the service carries are seen by a plain client joining the same room: b's name from the lobby.
        var room = a.On(() => RoomService.CurrentRoom!.Name);
        var observer = new RoomClient();
        // The same version as the devices, so that the observer finds their room.
        Assert.True(observer.Connect(service.Settings(), version));
        // The observer has no device to run it, so its Service must be called by hand; the devices
        // get their frames in the same step to go on handling the room.
        void Step() { observer.Service(); foreach (var d in all) d.Device.RunFrames(1); Thread.Sleep(2); }
        Wait.Until("observer connected", () => observer.IsConnectedAndReady, 15, Step);
        observer.JoinRoom(room);
        // Three players are a, b and the observer, which takes the last place of the SealedVault
        // room.
        Wait.Until("observer in the room", () => observer.InRoom && observer.PlayerList.Count == 3, 15, Step);
        // Relies on the list being in join order: the first two are the devices and the observer
        // comes third. The name typed on a has given way to its seat name, while b's is as typed.
        Assert.Equal(new[] { "A", "Lin" }, observer.PlayerList.Take(2).Select(p => p.NickName).ToArray());
        observer.Disconnect();
    }
}
