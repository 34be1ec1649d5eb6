/*
 * Loads JSON resource lists through the device's kept AssetLoadManager and checks what arrives,
 * what is refused and when the completion callback fires. A typical test writes a list and images
 * into a temporary folder or onto the local web server, calls StartLoad, and then lets the device
 * run with Until until a condition holds. Results are read from the loader's request manager,
 * which keeps requests by address in urlDic and by name in idDic. Loading goes on after StartLoad
 * returns, so assertions on results must come after such a wait. Loader state is touched mostly
 * inside Run.
 */
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public class IoAssetLoadManagerTests : IClassFixture<IoServerFixture>
{
    /// <summary>
    /// One server is shared by the tests of this class, so files put on it need paths that do not
    /// clash between tests.
    /// </summary>
    private readonly WebTestServer _server;
    public IoAssetLoadManagerTests(IoServerFixture f) => _server = f.Server;

    /// <summary>
    /// The second scene gives a test somewhere to go, to show that the loader outlives a scene
    /// change.
    /// </summary>
    private static SceneDefinition[] BuildList() => new[] { new SceneDefinition("Menu", _ => { }), new SceneDefinition("Level1", _ => { }) };

    private static Device NewDevice() => TestDevices.Headless("loader", BuildList(), "Menu");

    /// <summary>Starts loading the list at <paramref name="baseUrl"/> in the device's kept loader, <paramref name="before"/> set up first.</summary>
    private static AssetLoadManager StartLoad(Device d, string baseUrl, Callback onComplete, string list = "resource.json", Action<AssetLoadManager>? before = null) =>
        d.Run(() =>
        {
            // The order matters: options set by the before callback, such as allowNetwork, have to
            // be in place when loadConfigFile begins. The loader is returned while the load is
            // still under way.
            var l = AssetLoadManager.Instance;
            before?.Invoke(l);
            l.baseURL = baseUrl;
            l.onComplete = onComplete;
            l.loadConfigFile(list);
            return l;
        });

    /// <summary>
    /// The images differ in size, 2x2 for A and 3x3 for B, so a test can tell by the width which
    /// file it was given.
    /// </summary>
    private static IoFolder Assets(string list)
    {
        var dir = new IoFolder();
        dir.Write("resource.json", list);
        dir.Write("img/A.png", IoFolder.Png(2, 2, Color.red));
        dir.Write("img/B.png", IoFolder.Png(3, 3, Color.green));
        dir.Write("data.json", "[1]");
        return dir;
    }

    /// <summary>
    /// Four entries but three distinct addresses, as A and A2 share one image, and data.json has no
    /// name. Together with the list itself that makes four keys in urlDic.
    /// </summary>
    private const string List = """
        {
          "version": 3,
          "resources": [
            { "name": "A", "url": "img/A.png", "size": 1 },
            { "name": "B", "url": "img/B.png" },
            { "url": "data.json" },
            { "name": "A2", "url": "img/A.png" }
          ]
        }
        """;

    [Fact]
    public void RepeatedMembersLoadAsWithoutThemAndTheLastOneWins()
    {
        using var d = NewDevice();
        using var dir = Assets("""
            {
              "comment": "first", "comment": "second",
              "resources": [
                { "name": "A", "url": "img/missing.png", "url": "img/A.png", "note": 1, "note": 2 },
                { "name": "X", "name": "B", "url": "img/B.png" }
              ]
            }
            """);
        // If the first "url" of A won, img/missing.png would be requested and the callback would
        // not fire, so completion is already half of the proof. The widths then show that each
        // name got the right image.
        bool completed = false;
        var loader = StartLoad(d, dir.Path, () => completed = true);
        Assert.True(d.Until(() => completed));
        d.Run(() =>
        {
            Assert.Equal(2, loader.requestManager.GetSprite("A")!.texture.width);
            Assert.Equal(3, loader.requestManager.GetSprite("B")!.texture.width);
            Assert.Null(loader.requestManager.GetRequestByID("X"));
        });
    }

    [Fact]
    public void LoadsTheListThenEveryResourceIntoTheKeptLoader()
    {
        using var d = NewDevice();
        using var dir = Assets(List);
        int completed = 0;
        using var log = d.Log.Capture();
        var loader = StartLoad(d, dir.Path, () => completed++);
        // The callback must not fire from within loadConfigFile.
        Assert.Equal(0, completed);
        Assert.True(d.Until(() => completed == 1));
        Assert.Equal(new[] { "loadConfigFile:resource.json" }, log.Texts); // printLog is off
        d.Run(() =>
        {
            Assert.Equal("(Singleton) vantor.io.AssetLoadManager", loader.sceneObject.name);
            var rm = loader.requestManager;
            Assert.Same(loader.sceneObject, rm.sceneObject);
            Assert.Same(rm, loader.GetComponent<RequestManager>());
            Assert.Equal(dir.Path, rm.baseUrl);
            Assert.Equal(2, rm.GetTexture2D("A")!.width);
            Assert.Equal(3, rm.GetSprite("B")!.texture.width);
            // An entry without a name is found by the address written in the list, relative to the
            // base.
            Assert.Equal("[1]"u8.ToArray(), rm.GetData("data.json"));
            Assert.Equal(List, System.Text.Encoding.UTF8.GetString(rm.GetData("resource.json")!).Trim());
            // Names keep the order of the list, and data.json is absent because it has none.
            Assert.Equal(new[] { "A", "B", "A2" }, rm.idDic.Keys);
            // the list itself stays, without a name, under its full address
            Assert.Contains(dir.Path + "/resource.json", rm.urlDic.Keys);
            Scenes.Load("Level1");
        });
        d.RunFrames(2);
        d.Run(() =>
        {
            Assert.Same(loader, AssetLoadManager.Instance);
            Assert.NotNull(AssetLoadManager.Instance.requestManager.GetSprite("A"));
        });
    }

    [Fact]
    public void ASecondLoadReplacesTheEntriesAndCallsTheCurrentCallbackAgain()
    {
        using var d = NewDevice();
        using var dir = Assets(List);
        var calls = new List<string>();
        var loader = StartLoad(d, dir.Path, () => calls.Add("first"));
        Assert.True(d.Until(() => calls.Count == 1));
        // Keeps the first load's request objects, so that the second load can be shown to have
        // made new ones and not reused them.
        var before = d.Run(() => (a: loader.requestManager.GetRequest("A"), list: loader.requestManager.GetRequest("resource.json")));
        d.Run(() =>
        {
            loader.onComplete = () => calls.Add("second");
            loader.loadConfigFile("resource.json");
        });
        Assert.True(d.Until(() => calls.Count == 2));
        // Runs on for a while after the second callback, so that an extra third one would show up
        // in the list.
        d.Settle(10);
        Assert.Equal(new[] { "first", "second" }, calls);
        d.Run(() =>
        {
            var rm = loader.requestManager;
            Assert.NotSame(before.list, rm.GetRequest("resource.json"));
            Assert.NotSame(before.a, rm.GetRequest("A"));
            Assert.Equal(2, rm.GetTexture2D("A")!.width);
            Assert.Equal(4, rm.urlDic.Count); // the list and three distinct URLs, nothing stale
        });
    }

    /// <summary>
    /// Pairs a list with the message it should log, where null means no message: an empty array is
    /// well formed but gives nothing to complete. JSON null counts as no configuration at all,
    /// while a top-level array counts as a configuration without resources.
    /// </summary>
    public static TheoryData<string, string?> BadLists => new()
    {
        { "null", "no configData" },
        { "{}", "no resources data" },
        { """{ "resources": null }""", "no resources data" },
        { """{ "resources": { "name": "A", "url": "img/A.png" } }""", "no resources data" },
        { """{ "resources": "img/A.png" }""", "no resources data" },
        { """[ { "name": "A", "url": "img/A.png" } ]""", "no resources data" },
        { """{ "resources": [] }""", null },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void ListsWithoutResourcesRequestNothingAndNeverComplete(string list, string? message)
    {
        using var d = NewDevice();
        using var dir = Assets(list);
        bool completed = false;
        using var log = d.Log.Capture();
        var loader = StartLoad(d, dir.Path, () => completed = true);
        // There is no callback to wait for here, so the wait is for the registered requests to
        // finish.
        Assert.True(d.Until(() => loader.requestManager.urlDic.Values.All(r => r.isDone)));
        d.Settle(5);
        Assert.False(completed);
        var expected = new List<string> { "loadConfigFile:resource.json" };
        if (message != null) expected.Add(message);
        Assert.Equal(expected, log.Texts);
        // The one entry is the list's own request.
        Assert.Equal(1, d.Run(() => loader.requestManager.urlDic.Count));
    }

    [Fact]
    public void MalformedListTextIsLoggedAsAnError()
    {
        using var d = NewDevice();
        // The text breaks off inside the array, so parsing itself fails, unlike the lists above,
        // which parse but have the wrong shape.
        using var dir = Assets("{ \"resources\": [ ");
        bool completed = false;
        using var log = d.Log.Capture();
        StartLoad(d, dir.Path, () => completed = true);
        Assert.True(d.Until(() => log.Errors.Count > 0));
        d.Settle(5);
        Assert.False(completed);
        Assert.Single(log.Errors);
        Assert.Equal(1, d.Run(() => AssetLoadManager.Instance.requestManager.urlDic.Count));
    }

    [Fact]
    public void ElementsThatAreNotObjectsOrLackAUrlAreSkippedAndDoNotCount()
    {
        using var d = NewDevice();
        // Only the last two elements are loaded: B without a name, as its name is null, and A. The
        // first four lack a usable url or are not objects. So idDic holds just A, and urlDic holds
        // three addresses: the list, B and A. The callback fires only because skipped elements are
        // left out of the number waited for.
        using var dir = Assets("""{ "resources": [ { "name": "x" }, 5, null, { "name": "A", "url": null }, { "url": "img/B.png", "name": null }, { "name": "A", "url": "img/A.png" } ] }""");
        bool completed = false;
        var loader = StartLoad(d, dir.Path, () => completed = true);
        Assert.True(d.Until(() => completed));
        d.Run(() =>
        {
            Assert.Equal(new[] { "A" }, loader.requestManager.idDic.Keys);
            Assert.Equal(3, loader.requestManager.urlDic.Count);
        });
    }

    [Fact]
    public void AFailingResourceKeepsOnCompleteFromFiringButTheOthersArrive()
    {
        using var d = NewDevice();
        // Nothing is put on the server as gone.png, so the request ends in an HTTP error.
        using var dir = Assets($$"""{ "resources": [ { "name": "A", "url": "img/A.png" }, { "name": "gone", "url": "{{_server.Url("files/gone.png")}}" } ] }""");
        // The network must be allowed for this: a refused entry does not hold completion back, so
        // the test would no longer show what a failed one does.
        bool completed = false;
        // the failing resource is a network one
        var loader = StartLoad(d, dir.Path, () => completed = true, before: l => l.allowNetwork = true);
        // The request is null until the list has arrived and been read, hence the null-conditional
        // test.
        Assert.True(d.Until(() => loader.requestManager.GetRequestByID("gone")?.isDone == true));
        d.Settle();
        Assert.False(completed);
        d.Run(() =>
        {
            Assert.NotNull(loader.requestManager.GetSprite("A"));
            Assert.True(loader.requestManager.GetRequest("gone").isHttpError);
        });
    }

    [Fact]
    public void AMissingListIsTracedOnlyWithPrintLogAndNeverCompletes()
    {
        using var d = NewDevice();
        using var dir = new IoFolder();
        bool completed = false;
        using var log = d.Log.Capture();
        // Setting printLog on the loader must pass it on to its request manager at once, before
        // the load starts.
        StartLoad(d, dir.Path, () => completed = true, before: l => { l.printLog = true; Assert.True(l.requestManager.printLog); });
        Assert.True(d.Until(() => AssetLoadManager.Instance.requestManager.urlDic.Values.All(r => r.isDone)));
        d.Settle(5);
        Assert.False(completed);
        // The last trace names the full address of the list, and no success trace may appear
        // beside it.
        Assert.EndsWith(":" + dir.Path + "/resource.json", log.Texts[^1]);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("RequestManager.Suceess:"));
    }

    [Fact]
    public void ListAndResourcesOverHttpWithAnAbsoluteListAddress()
    {
        using var d = NewDevice();
        _server.Files["web/resource.json"] = """{ "resources": [ { "name": "A", "url": "a.png" }, { "name": "B", "url": "b.png" } ] }"""u8.ToArray();
        _server.Files["web/a.png"] = IoFolder.Png(7, 1, Color.red);
        _server.Files["web/b.png"] = IoFolder.Png(1, 8, Color.red);
        bool completed = false;
        var baseUrl = _server.Url("files/web/");
        // The list is given by its full address, and its entries are resolved against the same
        // base. allowNetwork is left at its default. The sizes 7x1 and 1x8 tell the two images
        // apart.
        var loader = StartLoad(d, baseUrl, () => completed = true, list: baseUrl + "resource.json");
        Assert.True(d.Until(() => completed));
        d.Run(() =>
        {
            var rm = loader.requestManager;
            Assert.Contains(baseUrl + "resource.json", rm.urlDic.Keys);
            Assert.Contains(baseUrl + "b.png", rm.urlDic.Keys);
            Assert.Equal(7, rm.GetTexture2D("A")!.width);
            Assert.Equal(8, rm.GetTexture2D("B")!.height);
        });
    }

    /// <summary>
    /// Runs one list of six entries with the network off and on. Only A lies inside the story's
    /// folder; the next four reach outside it by a relative path, an absolute address, a device
    /// file and a symbolic link, and the last is on the web server.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResourcesStayInTheListsFolderAndTheNetworkOnlyWhereAllowed(bool allowNetwork)
    {
        using var d = NewDevice();
        using var outside = new IoFolder();
        var secret = outside.Write("secret.png", IoFolder.Png(9, 9, Color.red));
        using var dir = new IoFolder();
        dir.Write("story/img/A.png", IoFolder.Png(2, 2, Color.red));
        // The flag is part of the name because the server and its hit counts are shared by both
        // cases: a hit from the allowed run must not show up in the other.
        var beacon = "beacon" + allowNetwork + ".png";
        _server.Files[beacon] = IoFolder.Png(4, 4, Color.red);
        var beaconUrl = _server.Url("files/" + beacon);
        // A path that climbs out of the story folder with ".." steps and down again to the outside
        // file.
        var relativeOut = Path.GetRelativePath(Path.Combine(dir.Path, "story"), secret);
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(Path.Combine(dir.Path, "story", "link.png"), secret);
        dir.Write("story/resource.json", $$"""
            { "resources": [
              { "name": "A", "url": "img/A.png" },
              { "name": "up", "url": "{{relativeOut.Replace('\\', '/')}}" },
              { "name": "abs", "url": "{{new Uri(secret).AbsoluteUri}}" },
              { "name": "zero", "url": "file:///dev/zero" },
              { "name": "link", "url": "link.png" },
              { "name": "web", "url": "{{beaconUrl}}" }
            ] }
            """);
        bool completed = false;
        using var log = d.Log.Capture();
        // The closing slash is needed: without it, resolving "img/A.png" would replace "story" and
        // not go below it.
        var story = new Uri(Path.Combine(dir.Path, "story")).AbsoluteUri + "/";
        var rm = StartLoad(d, story, () => completed = true, list: story + "resource.json", before: l => l.allowNetwork = allowNetwork).requestManager;
        // Completion still comes, since refused entries are not waited for.
        Assert.True(d.Until(() => completed));
        d.Run(() =>
        {
            Assert.Equal(2, rm.GetTexture2D("A")!.width);
            foreach (var name in new[] { "up", "abs", "zero", "link" }) Assert.Null(rm.GetRequestByID(name));
            Assert.Equal(allowNetwork, rm.GetTexture2DByID("web") != null);
        });
        // Zero hits shows that the request was not sent at all, which the missing texture alone
        // would not prove.
        Assert.Equal(allowNetwork ? 1 : 0, _server.HitsOf("/files/" + beacon));
        var refused = log.Texts.Where(t => t.EndsWith("; not loaded", StringComparison.Ordinal)).ToList();
        // Four are refused in both cases: up, abs, zero and link. With the network off, web makes
        // five.
        Assert.Equal(allowNetwork ? 4 : 5, refused.Count);
        // The number in the message is the position in the list counted from zero: A is 0, up is 1
        // and web is 5.
        Assert.Contains(refused, t => t.StartsWith("resource 1 (\"up\")") && t.Contains("outside the story's folder"));
        if (!allowNetwork) Assert.Contains(refused, t => t.StartsWith("resource 5 (\"web\")") && t.Contains("network resources are off"));

        // the checker's view of the same list
        var problems = ResourcePolicy.ListProblems(File.ReadAllText(Path.Combine(dir.Path, "story", "resource.json")),
            "resource.json", Path.Combine(dir.Path, "story"), allowNetwork);
        // Only the part before the first ": " is compared, which names the resource. The checker
        // must therefore report the same entries in the same order as the loader, but may word the
        // reason differently.
        Assert.Equal(refused.Select(t => t[..t.IndexOf(": ", StringComparison.Ordinal)]), problems.Select(p => p[..p.IndexOf(": ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void AResourceOverTheSizeLimitFailsWithoutBeingReadWhole()
    {
        using var d = NewDevice();
        using var dir = new IoFolder();
        dir.Write("big.bin", new byte[5000]);
        dir.Write("small.bin", new byte[100]);
        var rm = d.Run(() =>
        {
            // Requests are added straight to the request manager, with no list involved, so the
            // folder rule for list entries does not come into play and /dev/zero can be asked for.
            var r = AssetLoadManager.Instance.requestManager;
            r.maxResourceBytes = 1000;
            r.baseUrl = dir.Path;
            r.Add("big.bin", new RequestParams { id = "big" });
            r.Add("small.bin", new RequestParams { id = "small" });
            // This device file has no end, so the wait below can only finish if reading stops at
            // the limit.
            if (!OperatingSystem.IsWindows()) r.Add("file:///dev/zero", new RequestParams { id = "zero" });
            r.StartLoad();
            return r;
        });
        Assert.True(d.Until(() => rm.urlDic.Values.All(r => r.isDone)));
        d.Run(() =>
        {
            Assert.Equal(100, rm.GetDataByID("small")!.Length);
            var big = rm.GetRequestByID("big")!;
            // Going over the limit is reported as a network error, even for a local file.
            Assert.True(big.isNetworkError);
            Assert.Contains("larger than 1000 bytes", big.error);
            if (!OperatingSystem.IsWindows()) Assert.Contains("larger than 1000 bytes", rm.GetRequestByID("zero")!.error);
        });
    }

    /// <summary>
    /// The base follows URI rules: without a closing slash its last segment is replaced, so
    /// "assets" plus "x.png" gives /data/x.png. Spaces come out percent-encoded, query and fragment
    /// are dropped, and an absolute path ignores the base.
    /// </summary>
    [Theory]
    [InlineData("file:///data/my assets/", "a b.png", "/data/my%20assets/a%20b.png")]
    [InlineData("file:///data/assets", "x.png", "/data/x.png")]
    [InlineData("file:///data/assets/", "../x.png", "/data/x.png")]
    [InlineData("http://127.0.0.1:9/base/", "sub/x.png?v=1#top", "/base/sub/x.png")]
    [InlineData("file:///ignored/", "http://127.0.0.1:9/p/q.png?x=1", "/p/q.png")]
    public void GetFullPathGivesThePathComponentOfTheUri(string baseUrl, string path, string expected)
    {
        using var d = NewDevice();
        Assert.Equal(expected, d.Run(() =>
        {
            var l = AssetLoadManager.Instance;
            l.baseURL = baseUrl;
            return l.GetFullPath(path);
        }));
    }

    [Fact]
    public void TheShippedListLoadsTheAvatarsFromTheAssetFolder()
    {
        using var d = NewDevice();
        bool completed = false;
        // The folder is read in a Run of its own, because the argument is evaluated before
        // StartLoad enters the device.
        var loader = StartLoad(d, d.Run(() => AppHost.AssetFolder), () => completed = true);
        Assert.True(d.Until(() => completed));
        d.Run(() =>
        {
            // Equal colours collapse in the set, so a count of four proves that no two avatars
            // share a disc colour at the sampled point.
            var centres = new HashSet<Color>();
            foreach (var name in new[] { "A", "B", "C", "Empty" })
            {
                var sprite = loader.requestManager.GetSprite(name)!;
                Assert.True(sprite.texture.width >= 48 && sprite.texture.height >= 48, name);
                centres.Add(sprite.texture.GetPixel(sprite.texture.width / 2, 8)); // inside the disc, clear of the letter
            }
            Assert.Equal(4, centres.Count); // four distinct discs
        });
    }
}
