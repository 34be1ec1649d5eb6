/*
 * Pins down the contract of the static Messenger: who is called, in what order, which signature
 * clashes throw, and what a scene load clears. Messenger's event table belongs to the device whose
 * Run is executing, so its calls are made inside Run. The tests add listeners, broadcast, and then
 * compare recorded calls or look into eventTable directly. The scene test also needs a frame after
 * each load before the table is read.
 */
using vantor.io;
using vantor.platform.input;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public sealed class MessengerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own device and event table, and Dispose ends it. The two empty scenes exist only to be
    /// loaded in turn by the scene test.
    /// </summary>
    private readonly Device _d = TestDevices.Headless("messenger",
        new[] { new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }) }, firstScene: "A");
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Covers zero to three arguments. Broadcasting a name without listeners is silent, whatever
    /// the arguments.
    /// </summary>
    [Fact]
    public void BroadcastsReachEveryListenerOfTheSignature()
    {
        _d.Run(() =>
        {
            var calls = new List<string>();
            Messenger.Broadcast("nobody");
            Messenger.Broadcast("nobody", 1, "two", 3.0);

            // The same delegate added twice is held twice and called twice, in the order of
            // adding. One RemoveListener takes away one of the two, so "h" still answers once
            // afterwards.
            Callback<int, string> h = (i, s) => calls.Add($"h {i} {s}");
            Messenger.AddListener("pair", h);
            Messenger.AddListener("pair", h);
            Messenger.AddListener<int, string>("pair", (i, s) => calls.Add("other"));
            Messenger.Broadcast("pair", 1, "a");
            Assert.Equal(new[] { "h 1 a", "h 1 a", "other" }, calls);

            calls.Clear();
            Messenger.RemoveListener("pair", h);
            Messenger.Broadcast("pair", 2, "b");
            Assert.Equal(new[] { "h 2 b", "other" }, calls);

            Callback none = () => calls.Add("none");
            Messenger.AddListener("zero", none);
            Messenger.AddListener<bool>("one", b => calls.Add("one " + b));
            Messenger.AddListener<int, int, int>("three", (a, b, c) => calls.Add($"{a + b + c}"));
            calls.Clear();
            Messenger.Broadcast("zero");
            Messenger.Broadcast("one", true);
            Messenger.Broadcast("three", 1, 2, 3);
            Assert.Equal(new[] { "none", "one True", "6" }, calls);

            // Removing the last listener also removes the name from the table. The signature is
            // forgotten with it, which is why a string broadcast on "zero" is accepted afterwards.
            Messenger.RemoveListener("zero", none);
            Assert.False(Messenger.eventTable.ContainsKey("zero"));
            Messenger.Broadcast("zero");
            Messenger.Broadcast<string>("zero", "now any signature");
        });
    }

    /// <summary>
    /// Each row holds a label, the failing call and the exact message. The calls are only stored
    /// here and run later inside the test's Run, so they act on that test's table. The first two
    /// rows rely on the test having registered "e" without arguments; Callback`1 and Callback`2 are
    /// the runtime names of the generic types with one and two type parameters.
    /// </summary>
    public static TheoryData<string, Action, string> ListenerErrors => new()
    {
        { "add other signature", () => Messenger.AddListener<int>("e", _ => { }),
            "Attempting to add listener with inconsistent signature for event type e. Current listeners have type Callback and listener being added has type Callback`1" },
        { "remove other signature", () => Messenger.RemoveListener<int, int>("e", (_, _) => { }),
            "Attempting to remove listener with inconsistent signature for event type e. Current listeners have type Callback and listener being removed has type Callback`2" },
        { "remove unknown name", () => Messenger.RemoveListener("unknown", () => { }),
            "Attempting to remove listener for type \"unknown\" but Messenger doesn't know about this event type." },
        { "remove from an empty entry", () => { Messenger.eventTable["empty"] = null; Messenger.RemoveListener("empty", () => { }); },
            "Attempting to remove listener with for event type \"empty\" but current listener is null." },
    };

    /// <summary>
    /// The listener on "e" goes in before the failing call, so the mismatch rows have something to
    /// clash with. Broadcasting afterwards must still reach it exactly once, which shows that the
    /// failed add or remove did not replace or drop it.
    /// </summary>
    [Theory, MemberData(nameof(ListenerErrors))]
    public void ListenerErrorsLeaveTheTableAsItWas(string _, Action call, string message)
    {
        _d.Run(() =>
        {
            var calls = 0;
            Messenger.AddListener("e", () => calls++);
            var e = Assert.Throws<Messenger.ListenerException>(call);
            Assert.Equal(message, e.Message);
            Messenger.Broadcast("e");
            Assert.Equal(1, calls);
            // This lambda is a different delegate from the one registered, though both have the
            // same type.
            Messenger.RemoveListener("e", () => { }); // right type, not held: nothing happens
            Assert.True(Messenger.eventTable.ContainsKey("e"));
        });
    }

    /// <summary>
    /// A broadcast must match the listener's delegate type exactly. The -1 case sends 1L, which
    /// makes it a long broadcast; a listener for int is not reached by numeric conversion and the
    /// call throws like a wrong argument count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-1)] // one argument of another type
    public void BroadcastsOfAnotherSignatureFailAndCallNothing(int arity)
    {
        _d.Run(() =>
        {
            var calls = 0;
            Messenger.AddListener<int>("one", _ => calls++);
            Action broadcast = arity switch
            {
                0 => () => Messenger.Broadcast("one"),
                2 => () => Messenger.Broadcast("one", 1, 2),
                3 => () => Messenger.Broadcast("one", 1, 2, 3),
                _ => () => Messenger.Broadcast("one", 1L),
            };
            var e = Assert.Throws<Messenger.BroadcastException>(broadcast);
            Assert.Equal("Broadcasting message \"one\" but listeners have a different signature than the broadcaster.", e.Message);
            Assert.Equal(0, calls);
        });
    }

    /// <summary>
    /// Handlers run in the order added and the exception leaves Broadcast unwrapped. Handler 1 has
    /// already run and its effect stays, while handler 3 is skipped, so one bad listener cuts off
    /// those added after it.
    /// </summary>
    [Fact]
    public void AFailingHandlerStopsTheBroadcast()
    {
        _d.Run(() =>
        {
            var calls = new List<int>();
            Messenger.AddListener("f", () => calls.Add(1));
            Messenger.AddListener("f", () => throw new InvalidOperationException("handler"));
            Messenger.AddListener("f", () => calls.Add(3));
            Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("f"));
            Assert.Equal(new[] { 1 }, calls);
        });
    }

    /// <summary>
    /// A running broadcast works on the set of handlers it started with. The list is not cleared
    /// between the two broadcasts, so the second result holds the first call, the repeated call and
    /// the handler added in round one. Round two adds yet another handler, which does not run
    /// either.
    /// </summary>
    [Fact]
    public void HandlersAddedDuringABroadcastRunFromTheNextOne()
    {
        _d.Run(() =>
        {
            var calls = new List<string>();
            Messenger.AddListener("g", () =>
            {
                calls.Add("first");
                Messenger.AddListener("g", () => calls.Add("added"));
            });
            Messenger.Broadcast("g");
            Assert.Equal(new[] { "first" }, calls);
            Messenger.Broadcast("g");
            Assert.Equal(new[] { "first", "first", "added" }, calls);
        });
    }

    /// <summary>
    /// Marking a name twice does no harm. Names are case-sensitive: marking "kept-case" does not
    /// protect "Kept-case", which is dropped together with the unmarked name.
    /// </summary>
    [Fact]
    public void OnlyPermanentNamesSurviveASceneLoad()
    {
        _d.Run(() =>
        {
            Messenger.AddListener("kept", () => { });
            Messenger.AddListener("Kept-case", () => { });
            Messenger.AddListener<int>("dropped", _ => { });
            Messenger.MarkAsPermanent("kept");
            Messenger.MarkAsPermanent("kept");
            Messenger.MarkAsPermanent("kept-case");
            Assert.NotNull(SceneObject.Find("MessengerHelper"));
            Scenes.Load("B");
        });
        // The table is checked only after a frame has run following Scenes.Load.
        _d.RunFrames(1);
        _d.Run(() =>
        {
            Assert.Equal(new[] { "kept" }, Messenger.eventTable.Keys);
            Assert.NotNull(SceneObject.Find("MessengerHelper")?.GetComponent<MessengerHelper>());
            // A second load shows that the helper still clears unmarked names after the first one,
            // and that "kept" needs no new marking.
            Messenger.AddListener("again", () => { });
            Scenes.Load("A");
        });
        _d.RunFrames(1);
        Assert.Equal(new[] { "kept" }, _d.Run(() => Messenger.eventTable.Keys.ToArray()));
    }

    /// <summary>
    /// Two devices live at once, and the same static call answers differently depending on whose
    /// Run it is made in.
    /// </summary>
    [Fact]
    public void EachDeviceHasItsOwnTable()
    {
        using var other = TestDevices.Headless("messenger-2");
        _d.Run(() => Messenger.AddListener("mine", () => { }));
        Assert.False(other.Run(() => Messenger.eventTable.ContainsKey("mine")));
        Assert.True(_d.Run(() => Messenger.eventTable.ContainsKey("mine")));
    }

    /// <summary>
    /// Capture starts before the print so that the header is included. The output is a header, one
    /// line per name with its delegate type, and a closing newline entry, all at Info level.
    /// </summary>
    [Fact]
    public void PrintEventTableLogsEachNameWithItsCallbackType()
    {
        using var log = _d.Log.Capture();
        _d.Run(() =>
        {
            Messenger.AddListener<int>("n", _ => { });
            Messenger.PrintEventTable();
        });
        Assert.Equal(new[]
        {
            "\t\t\t=== MESSENGER PrintEventTable ===",
            "\t\t\tn\t\tCallback`1[System.Int32]",
            "\n",
        }, log.Texts);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }
}
