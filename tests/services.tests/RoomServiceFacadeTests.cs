/*
 * Exercises the static RoomService facade, with scenes and network objects, on several headless
 * devices in one process. A Peer is one such device with its log capture, and code that touches
 * RoomService or the scene runs inside that device through On and Do. Nothing moves by itself:
 * Until and For step the frames of the peers they are given, and a peer left out stands still
 * while its events queue up. RoomOfTwo brings two peers into a room, and the tests then compare
 * what CallSink recorded on each of them.
 */
using vantor.net;
using vantor.platform.runtime;
using vantor.protocol;
using vantor.tests.support;
using Dev = vantor.platform.runtime.Device;

namespace vantor.tests.services;

public class RoomServiceFacadeTests(ServiceFixture f) : IClassFixture<ServiceFixture>
{
    private static SceneDefinition Empty(string name) => new(name, _ => new SceneObject("Nothing"));

    /// <summary>
    /// View id 7 is the number the tests use to address calls to this object. The sink next to it
    /// holds the handlers and records what reaches them.
    /// </summary>
    private static readonly SceneDefinition _arena = new("Arena", _ =>
    {
        var so = new SceneObject("Net");
        so.AddComponent<NetworkObject>().viewId = 7;
        so.AddComponent<CallSink>();
    });

    private sealed class Peer : IDisposable
    {
        public readonly Dev Device;
        public readonly LogCapture Log;

        public Peer(string name, NetSettings settings, bool sync = true)
        {
            Device = TestDevices.Headless(name, [Empty("Lobby"), _arena], "Lobby");
            Log = Device.Log.Capture();
            // The settings, the sync switch and the name are in place before connecting, and the
            // whole block runs as this device so that the static facade works on its state.
            Device.Run(() =>
            {
                RoomService.Settings = settings;
                RoomService.AutomaticallySyncScene = sync;
                RoomService.NickName = name;
                RoomService.ConnectUsingSettings();
            });
        }

        public T On<T>(Func<T> f) => Device.Run(f);
        public void Do(Action a) => Device.Run(a);
        public string Scene => On(() => Device.Scenes.ActiveScene.name);
        /// <summary>
        /// The list is copied while still inside the device, so the caller holds a snapshot that
        /// later frames do not change.
        /// </summary>
        public List<string> Seen => On(() => CallSink.Seen.Get(Device).ToList());

        public void Dispose()
        {
            Log.Dispose();
            Device.Dispose();
        }
    }

    /// <summary>
    /// Runs one frame on each given peer between checks and sleeps briefly, so that network traffic
    /// gets time to arrive. Leave a peer out to hold back its events.
    /// </summary>
    private static void Until(Func<bool> done, string what, params Peer[] peers) =>
        Wait.Until(what, done, Wait.DefaultSeconds, () =>
        {
            foreach (var p in peers) p.Device.RunFrames(1);
            Thread.Sleep(2);
        });

    /// <summary>
    /// Keeps the peers running for a fixed time. It serves to show that something does not happen,
    /// where there is no condition to wait for.
    /// </summary>
    private static void For(int ms, params Peer[] peers)
    {
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end)
        {
            foreach (var p in peers) p.Device.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The first peer creates the room, so it is actor 1 and the master; the second joins as actor
    /// 2. The caller owns both and has to dispose them.
    /// </summary>
    private (Peer master, Peer other) RoomOfTwo(string room, NetSettings settings, bool otherSyncs = true)
    {
        var a = new Peer("a", settings);
        var b = new Peer("b", settings, otherSyncs);
        Until(() => a.On(() => RoomService.IsConnectedAndReady) && b.On(() => RoomService.IsConnectedAndReady), "connected", a, b);
        a.Do(() => RoomService.CreateRoom(room, new RoomCreateOptions { MaxPlayers = 4 }));
        Until(() => a.On(() => RoomService.InRoom), "a in room", a, b);
        b.Do(() => RoomService.JoinRoom(room));
        // Waits for both views, as b can be in the room before a has heard of it. A call sent by a
        // too early could miss b.
        Until(() => b.On(() => RoomService.InRoom) && a.On(() => RoomService.PlayerList.Count) == 2, "b in room", a, b);
        return (a, b);
    }

    [Fact]
    public void MasterSceneLoadReachesEveryClientAndCallsSentAfterItReachTheNewScene()
    {
        var settings = f.Settings("facade-sync");
        var (a, b) = RoomOfTwo("sync", settings);
        // A deconstructed tuple cannot be declared with using, so these aliases take care of the
        // disposal, also when an assertion fails.
        using var _a = a;
        using var _b = b;
        // the load and two calls leave in one frame; the calls come in right behind the scene load
        a.Do(() =>
        {
            RoomService.LoadLevel("Arena");
            Assert.Equal("Arena", RoomService.LoadingScene);
            RoomService.Client.SendCall(7, "Hello", CallTarget.All, "one");
            RoomService.Client.SendCall(7, "Hello", CallTarget.Others, "two", "three");
        });
        // b's frames wait, so the scene load and the calls are all queued when b next pumps
        Until(() => b.On(() => RoomService.Client.QueuedEvents) >= 3, "b has the load and the calls queued", a);
        // The call to All also comes back to its sender, while the one to Others does not. So b
        // must see two calls and a just the first.
        Until(() => b.Seen.Count == 2 && a.Seen.Count == 1, "calls delivered", a, b);

        Assert.Equal("Arena", a.Scene);
        Assert.Equal("Arena", b.Scene);
        // The recorded text begins with the scene in which the handler ran. "Arena" shows that the
        // calls waited for the load, although b was still in the lobby when they were queued.
        Assert.Equal(new[] { "Arena: Hello(one)", "Arena: Hello(two,three)" }, b.Seen);
        Assert.Equal(new[] { "Arena: Hello(one)" }, a.Seen);
        Assert.Equal("Arena", a.On(() => RoomService.CurrentRoom!.SceneName));
        Assert.Null(b.On(() => RoomService.LoadingScene));
        // Delivery is held while a scene loads. Once the load is done it must run again, otherwise
        // b would hear nothing more.
        Assert.False(b.On(() => RoomService.Client.DeliveryPaused));

        // a later joiner loads the room's scene; one that does not sync scenes stays where it is
        using var c = new Peer("c", settings);
        using var d = new Peer("d", settings, sync: false);
        Until(() => c.On(() => RoomService.IsConnectedAndReady) && d.On(() => RoomService.IsConnectedAndReady), "c, d connected", a, b, c, d);
        c.Do(() => RoomService.JoinRoom("sync"));
        d.Do(() => RoomService.JoinRoom("sync"));
        Until(() => c.Scene == "Arena" && d.On(() => RoomService.InRoom), "c in Arena, d in room", a, b, c, d);
        // Peer d is in the room by now. These extra frames give it the chance to load the scene by
        // mistake before its scene is checked.
        For(100, a, b, c, d);
        Assert.Equal("Lobby", d.Scene);
        // Actors 1 and 2 are a and b, so 3 is the first of the two later joiners, whichever that
        // was.
        Assert.Contains("Arena: entered 3", b.Seen);
    }

    [Fact]
    public void NetworkObjectsPickTheHandlerByArgumentCountAndBadCallsAreLoggedWithoutStoppingDelivery()
    {
        var (a, b) = RoomOfTwo("calls", f.Settings("facade-calls"));
        using var _a = a;
        using var _b = b;
        a.Do(() => RoomService.LoadLevel("Arena"));
        Until(() => a.Scene == "Arena" && b.Scene == "Arena", "both in Arena", a, b);

        // The four bad calls go out before the two good ones. Calls arrive in order, so once b has
        // seen the good ones it has dealt with the bad ones too, and their log lines can be
        // checked.
        a.Do(() =>
        {
            var net = SceneObject.FindFirst<NetworkObject>()!;
            Assert.True(net.IsMine);
            Assert.Equal(RoomService.LocalPlayer, net.Owner);
            net.Call("Boom", CallTarget.Others);
            net.Call("NotCallable", CallTarget.Others);
            net.Call("Hello", CallTarget.Others, 5);                  // no handler takes an int
            RoomService.Client.SendCall(99, "Hello", CallTarget.Others, "nobody"); // no such view
            net.Call("Count", CallTarget.Others, 41L);
            net.Call("Hello", CallTarget.Others, "x", "y");
        });
        Until(() => b.Seen.Count == 2, "the good calls delivered", a, b);

        // The count handler records the sender as well, and a is actor 1. Nothing from the failed
        // calls may appear between the two entries.
        Assert.Equal(new[] { "Arena: Count(41) from 1", "Arena: Hello(x,y)" }, b.Seen);
        // The object belongs to the master, so the same scene object is a's own and not b's.
        Assert.False(b.On(() => SceneObject.FindFirst<NetworkObject>()!.IsMine));
        var warnings = b.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
        Assert.Contains(warnings, t => t.Contains("handler failed"));
        Assert.Contains(warnings, t => t.Contains("NotCallable") && t.Contains("no remotely callable method"));
        Assert.Contains(warnings, t => t.Contains("Hello") && t.Contains("no handler takes 1 argument"));
        Assert.Contains(warnings, t => t.Contains("view id 99"));
    }

    [Fact]
    public void ARoomServiceBehaviourHearsTheRoomOnlyWhileEnabled()
    {
        var (a, b) = RoomOfTwo("listen", f.Settings("facade-listen"));
        using var _a = a;
        using var _b = b;
        a.Do(() => RoomService.LoadLevel("Arena"));
        Until(() => a.Scene == "Arena" && b.Scene == "Arena", "both in Arena", a, b);

        // Disabled on a alone. The same component on b stays enabled and shows that the event
        // really went out.
        a.Do(() => SceneObject.FindFirst<CallSink>()!.enabled = false);
        using var c = new Peer("c", f.Settings("facade-listen"));
        Until(() => c.On(() => RoomService.IsConnectedAndReady), "c connected", a, b, c);
        c.Do(() => RoomService.JoinRoom("listen"));
        // The player count on a proves that its client has processed the new entry. Without that
        // wait the missing line could just mean that the event had not arrived yet.
        Until(() => b.Seen.Contains("Arena: entered 3") && a.On(() => RoomService.PlayerList.Count) == 3, "c entered", a, b, c);
        Assert.DoesNotContain(a.Seen, s => s.Contains("entered 3"));
    }
}
