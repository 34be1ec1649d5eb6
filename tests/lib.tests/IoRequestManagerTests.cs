/*
 * Checks how RequestManager builds full paths, picks a receiver, registers requests by id and by
 * URL, and reports a finished batch. Each test makes its own headless device, gets a manager from
 * Make and works on it inside d.Run, the device's main thread. Loads go on between those calls,
 * while Until steps frames; Settle then adds a few more before a test claims that something did
 * not happen. Content comes from a temporary folder or from the web server that the tests of this
 * class share.
 */
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.web;
using vantor.tests.support;

namespace vantor.tests.lib;

public class IoRequestManagerTests : IClassFixture<IoServerFixture>
{
    /// <summary>
    /// xUnit creates the fixture once for the class, so stored files and hit counts carry over from
    /// test to test. A test that counts hits therefore uses a file name of its own.
    /// </summary>
    private readonly WebTestServer _server;
    public IoRequestManagerTests(IoServerFixture f) => _server = f.Server;

    /// <summary>
    /// The component is created and configured in one main-thread call, so the base URL and the log
    /// switch are set before a test can add a request.
    /// </summary>
    private static RequestManager Make(Device d, string baseUrl = "", bool printLog = false) => d.Run(() =>
    {
        var m = new SceneObject("rm").AddComponent<RequestManager>();
        m.baseUrl = baseUrl;
        m.printLog = printLog;
        return m;
    });

    /// <summary>
    /// A slash is put in only when neither side brings one: "/data/assets" with "a.png" gains it,
    /// while two existing slashes stay as "//". An empty base still counts as a base, so "a.png"
    /// becomes "/a.png". A path with its own scheme or drive letter comes back unchanged, and ".."
    /// is not collapsed.
    /// </summary>
    [Theory]
    [InlineData("file:///data/assets", "resource.json", "file:///data/assets/resource.json")]
    [InlineData("/data/assets", "a.png", "/data/assets/a.png")]
    [InlineData("/data/assets/", "a.png", "/data/assets/a.png")]
    [InlineData("/data/assets", "/a.png", "/data/assets/a.png")]
    [InlineData("/data/assets/", "/a.png", "/data/assets//a.png")]
    [InlineData("", "a.png", "/a.png")]
    [InlineData("", "", "/")]
    [InlineData("/data/assets", "http://127.0.0.1:9/x.png", "http://127.0.0.1:9/x.png")]
    [InlineData("http://127.0.0.1:9/base/", "file:///elsewhere/y", "file:///elsewhere/y")]
    [InlineData("/data", "c:/x.png", "c:/x.png")]
    [InlineData("/data", "sub/../x.png", "/data/sub/../x.png")]
    public void FullPathRule(string baseUrl, string path, string expected)
    {
        using var d = TestDevices.Headless();
        var m = Make(d, baseUrl);
        Assert.Equal(expected, d.Run(() => m.GetFullPath(path)));
    }

    /// <summary>
    /// The match ignores case and needs no dot, so "nopng" gets a texture receiver and "clipwmv" an
    /// audio one. It looks at the very end of the path, query included: "a.png?v=2" ends in "v=2"
    /// and falls through to plain bytes, as do .wav and .ogg.
    /// </summary>
    [Theory]
    [InlineData("a.png", typeof(TextureReceiver))]
    [InlineData("A.PNG", typeof(TextureReceiver))]
    [InlineData("photo.jpg", typeof(TextureReceiver))]
    [InlineData("photo.JpEg", typeof(TextureReceiver))]
    [InlineData("nopng", typeof(TextureReceiver))]
    [InlineData("song.mp3", typeof(AudioClipReceiver))]
    [InlineData("movie.WMV", typeof(AudioClipReceiver))]
    [InlineData("clipwmv", typeof(AudioClipReceiver))]
    [InlineData("tone.wav", typeof(BytesReceiver))]
    [InlineData("tone.ogg", typeof(BytesReceiver))]
    [InlineData("resource.json", typeof(BytesReceiver))]
    [InlineData("a.png?v=2", typeof(BytesReceiver))]
    [InlineData("a.png.txt", typeof(BytesReceiver))]
    public void ReceiverIsChosenByTheEndOfTheFullPath(string name, Type receiver)
    {
        using var d = TestDevices.Headless();
        var m = Make(d, "/data");
        d.Run(() =>
        {
            m.Add(name);
            var r = m.urlDic["/data/" + name];
            Assert.IsType(receiver, r.downloadHandler);
            Assert.Equal(WebRequest.GET, r.method);
            // Add only registers the request; sending waits for StartLoad.
            Assert.False(r.isSent);
        });
    }

    [Fact]
    public void TraceLinesAreExactAndOnlyWhilePrintLogIsOn()
    {
        using var d = TestDevices.Headless();
        using var dir = new IoFolder();
        dir.Write("ok.bin", "x");
        var full = dir.Path + "/ok.bin";
        var missing = dir.Path + "/gone.bin";
        var m = Make(d, dir.Path, printLog: true);
        using var log = d.Log.Capture();
        // Both adds and the start run in one main-thread call, which makes their trace lines come
        // in a fixed order. Each add logs the creation of the request before its own line, and
        // each start logs the lookup after its Get line: two requests times four lines gives the
        // eight compared below.
        d.Run(() => { m.Add("ok.bin"); m.Add("gone.bin"); m.StartLoad(); });
        Assert.True(d.Until(() => m.urlDic.Values.All(r => r.isDone)));
        d.Settle(5);
        // The error text is read from the request itself, so the expected line does not depend on
        // how the platform words a missing file.
        var errorText = d.Run(() => m.urlDic[missing].error);
        var texts = log.Texts.ToList();
        Assert.Equal(new[]
        {
            "RequestManager.CreateRequest:" + full, "RequestManager.Add:ok.bin",
            "RequestManager.CreateRequest:" + missing, "RequestManager.Add:gone.bin",
            "RequestManager.Get:ok.bin", "RequestManager.GetRequestByURL:" + full,
            "RequestManager.Get:gone.bin", "RequestManager.GetRequestByURL:" + missing,
        }, texts.Take(8));
        // the two requests finish on their own time: the success pair keeps its order, the failure may come first
        Assert.Equal(new[] { "RequestManager.Suceess:" + full, "complete: " + full, errorText + ":" + missing }.Order(),
            texts.Skip(8).Order());
        Assert.True(texts.IndexOf("RequestManager.Suceess:" + full) < texts.IndexOf("complete: " + full));
        // The failed load is traced at Info level too, so a check for logged errors would not
        // notice it.
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));

        log.Clear();
        d.Run(() => m.printLog = false);
        // The lookup of "z" registers a request that is never sent. That is why the wait below
        // asks only for ok.bin; waiting for all requests, as above, would time out.
        d.Run(() => { m.Add("ok.bin"); m.StartLoad(); m.GetRequestByURL("z"); });
        Assert.True(d.Until(() => m.urlDic[full].isDone));
        d.Settle(5);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void BatchOfThreeFiresOnceAfterTheThirdAndBeforeItsCompleteLine()
    {
        using var d = TestDevices.Headless();
        using var dir = new IoFolder();
        foreach (var n in new[] { "1.bin", "2.bin", "3.bin" }) dir.Write(n, n);
        var m = Make(d, dir.Path, printLog: true);
        int fired = 0;
        using var log = d.Log.Capture();
        d.Run(() =>
        {
            // The ids are "1", "2" and "3", and each file holds its own name as text, so reading
            // id "2" must give "2.bin".
            foreach (var n in new[] { "1.bin", "2.bin", "3.bin" }) m.Add(n, new RequestParams { id = n[..1] });
            m.StartLoad();
            // The callback is set after StartLoad and must still be called. This works because no
            // load completes inside the running main-thread call, which the zero count below
            // confirms.
            m.onLoadComplete = () => { fired++; Log.Info("fired"); };
            Assert.Equal(0, fired);
        });
        d.Until(() => fired > 0 && m.urlDic.Values.All(r => r.isDone), "the batch complete");
        d.Settle();
        Assert.Equal(1, fired);
        d.Run(() =>
        {
            // The counter keeps its final value after the batch, while the load list is emptied.
            Assert.Equal(3, m.completeFlag);
            Assert.Empty(m.LoadList);
            Assert.Equal("2.bin", System.Text.Encoding.UTF8.GetString(m.GetData("2")!));
        });
        var texts = log.Texts.ToList();
        var completes = texts.Select((t, i) => (t, i)).Where(x => x.t.StartsWith("complete: ")).Select(x => x.i).ToArray();
        Assert.Equal(3, completes.Length);
        int firedAt = texts.IndexOf("fired");
        // The callback runs while the third request is being finished: after the second "complete"
        // line and before the third. A handler therefore cannot rely on the last trace line being
        // there already.
        Assert.True(completes[1] < firedAt && firedAt < completes[2]);
    }

    [Fact]
    public void BatchWithOneFailingItemNeverCompletesAndTheOthersStayAvailable()
    {
        using var d = TestDevices.Headless();
        _server.Files["a.png"] = IoFolder.Png(4, 2, Color.red);
        _server.Files["b.bin"] = "bee"u8.ToArray();
        var m = Make(d, _server.BaseUrl + "/files");
        bool fired = false;
        d.Run(() =>
        {
            m.Add("a.png", new RequestParams { id = "A" });
            // An absolute URL passes the base URL by, so this item reaches the server's status
            // route instead of the files folder.
            m.Add(_server.Url("status/404"), new RequestParams { id = "bad" });
            m.Add("b.bin", new RequestParams { id = "B" });
            m.onLoadComplete = () => fired = true;
            m.StartLoad();
        });
        // Waits until all three answers are in, two counted and one failed. Only then does a
        // silent callback prove that the failure held the batch back.
        Assert.True(d.Until(() => m.completeFlag == 2 && m.GetRequestByID("bad")!.isDone));
        d.Settle();
        Assert.False(fired);
        d.Run(() =>
        {
            Assert.Equal(2, m.completeFlag);
            // The list still holds all three entries, the two loaded ones included, because it is
            // cleared only when a batch completes.
            Assert.Equal(3, m.LoadList.Count);
            Assert.Equal((4, 2), (m.GetTexture2D("A")!.width, m.GetTexture2D("A")!.height));
            Assert.Equal("bee", System.Text.Encoding.UTF8.GetString(m.GetData("B")!));
            var bad = m.GetRequest("bad");
            Assert.True(bad.isHttpError);
            Assert.Same(bad, m.GetRequestByURL(_server.Url("status/404")));
            Assert.Equal("status 404", System.Text.Encoding.UTF8.GetString(m.GetData("bad")!)); // what it received
        });
    }

    [Fact]
    public void RegistryLookupsByNameAndUrl()
    {
        using var d = TestDevices.Headless();
        using var dir = new IoFolder();
        dir.Write("one.png", IoFolder.Png(2, 2, Color.red));
        dir.Write("two.png", IoFolder.Png(3, 3, Color.green));
        dir.Write("tone.mp3", IoFolder.Wav()); // a WAV body under an audio ending: format detected
        dir.Write("text.json", "{}");
        var m = Make(d, dir.Path);
        bool fired = false;
        d.Run(() =>
        {
            m.Add("one.png", new RequestParams { id = "pic" });
            m.Add("two.png", new RequestParams { id = "pic" });
            m.Add("tone.mp3", new RequestParams { id = "tone" });
            m.Add("text.json");
            m.onLoadComplete = () => fired = true;
            m.StartLoad();
        });
        Assert.True(d.Until(() => fired));
        d.Run(() =>
        {
            // the later name wins; both stay under their URLs
            Assert.Same(m.urlDic[dir.Path + "/two.png"], m.GetRequestByID("pic"));
            Assert.Equal(3, m.GetTexture2D("pic")!.width);
            // The id "pic" now leads to two.png, so the first picture can be reached only by its
            // URL.
            Assert.Equal(2, m.GetTexture2D("one.png")!.width);
            Assert.Equal(4, m.urlDic.Count);

            // by URL exactly as registered, or by its full path
            Assert.Equal("{}"u8.ToArray(), m.GetData(dir.Path + "/text.json"));
            Assert.Equal("{}"u8.ToArray(), m.GetData("text.json"));
            // A getter for one kind of content gives null when the request was received as another
            // kind; the .json file arrived as plain bytes.
            Assert.Null(m.GetTexture2D("text.json"));
            Assert.Null(m.GetAudioClip("text.json"));
            Assert.InRange(m.GetAudioClip("tone")!.length, 0.75f, 0.85f);

            // misses: data lookups create nothing, request lookups register one unsent request
            Assert.Null(m.GetRequestByID("nobody"));
            Assert.Null(m.GetDataByID("nobody"));
            Assert.Null(m.GetData("nothing.bin"));
            Assert.Equal(4, m.urlDic.Count);
            // GetRequestByURL is a lookup with a side effect: an unknown URL is registered, taking
            // the count from 4 to 5, and later lookups return that same request. Use
            // GetRequestByID or a data getter to ask without adding an entry.
            var made = m.GetRequestByURL("nothing.bin");
            Assert.False(made.isSent);
            Assert.Same(made, m.GetRequestByURL("nothing.bin"));
            Assert.Same(made, m.GetRequest("nothing.bin"));
            Assert.Equal(5, m.urlDic.Count);
            // The request now exists but was never sent, so its data is still null.
            Assert.Null(m.GetData("nothing.bin"));
            Assert.Null(m.GetTexture2D("never.png"));
            Assert.Null(m.GetSprite("never.png"));
        });
    }

    [Fact]
    public void SpritesAreNewEachTimeOverTheWholeTexture()
    {
        using var d = TestDevices.Headless();
        using var dir = new IoFolder();
        dir.Write("a.png", IoFolder.Png(6, 4, Color.blue));
        var m = Make(d, dir.Path);
        bool fired = false;
        d.Run(() => { m.Add("a.png", new RequestParams { id = "A" }); m.onLoadComplete = () => fired = true; m.StartLoad(); });
        Assert.True(d.Until(() => fired));
        d.Run(() =>
        {
            var s1 = m.GetSprite("A")!;
            var s2 = m.GetSprite("A")!;
            // Each call builds a new sprite over the one loaded texture, so compare textures, not
            // sprites, to see whether two of them show the same resource.
            Assert.NotSame(s1, s2);
            Assert.Same(s1.texture, s2.texture);
            // The rectangle covers the whole 6 x 4 picture, with the pivot at its origin corner.
            Assert.Equal((0f, 0f, 6f, 4f), s1.rect);
            Assert.Equal((0f, 0f), s1.pivot);
            Assert.Equal(100f, s1.pixelsPerUnit);
        });
    }

    [Fact]
    public void ContentOfARequestStillUnderWayIsNull()
    {
        using var d = TestDevices.Headless();
        var m = Make(d, _server.BaseUrl);
        d.Run(() =>
        {
            // The query has no use but to end the URL in ".png", which selects the texture
            // receiver.
            m.Add("slow/2000?x.png", new RequestParams { id = "slow" });
            m.Add("files/none.png", new RequestParams { id = "bad" });
            m.StartLoad();
        });
        // Waits for the missing file only, since the checks below need the slow request to be sent
        // but not yet answered.
        d.Until(() => m.GetRequest("bad").isDone, "the missing file answered");
        d.Settle();
        d.Run(() =>
        {
            Assert.True(m.GetRequest("slow").isSent);
            Assert.False(m.GetRequest("slow").isDone);
            Assert.Null(m.GetData("slow"));
            Assert.True(m.GetRequest("bad").isHttpError);
            // A failed request is done, yet it yields no texture and so no sprite either.
            Assert.Null(m.GetTexture2D("bad"));
            Assert.Null(m.GetSprite("bad"));
        });
    }

    [Fact]
    public void ResourcesSharingOneUrlAreFetchedOnceAndEveryNameFindsThem()
    {
        using var d = TestDevices.Headless();
        _server.Files["shared.png"] = IoFolder.Png(2, 5, Color.red);
        var m = Make(d, _server.BaseUrl + "/files");
        bool fired = false;
        d.Run(() =>
        {
            m.Add("shared.png", new RequestParams { id = "first" });
            // The URL is still unsent at this point, so the second add attaches another id to the
            // waiting request. The batch completes after a single fetch.
            m.Add("shared.png", new RequestParams { id = "second" });
            m.onLoadComplete = () => fired = true;
            m.StartLoad();
        });
        Assert.True(d.Until(() => fired));
        Assert.Equal(1, _server.HitsOf("/files/shared.png"));
        d.Run(() =>
        {
            Assert.Same(m.GetRequestByID("first"), m.GetRequestByID("second"));
            Assert.Equal(5, m.GetTexture2D("first")!.height);
        });
    }

    [Fact]
    public void AFinishedRequestKeepsItsNamesAndIsNotSentAgain()
    {
        using var d = TestDevices.Headless();
        _server.Files["kept.png"] = IoFolder.Png(3, 4, Color.red);
        var m = Make(d, _server.BaseUrl + "/files");
        bool fired = false, got = false;
        d.Run(() =>
        {
            m.Add("kept.png", new RequestParams { id = "A" });
            m.onLoadComplete = () => fired = true;
            m.StartLoad();
        });
        Assert.True(d.Until(() => fired));
        // Get on a finished request calls back with what is already there; the hit count stays at
        // 1.
        d.Run(() => m.Get("kept.png", _ => got = true));
        Assert.True(d.Until(() => got));
        Assert.Equal(1, _server.HitsOf("/files/kept.png"));

        // the same URL added again without a name: "A" keeps the request that arrived
        d.Run(() =>
        {
            // Adding a URL whose request has finished puts a new, unsent request under that URL.
            // The id "A" keeps pointing to the old one, so its sprite stays available while the
            // two lookups give different requests.
            m.Add("kept.png");
            Assert.NotNull(m.GetSprite("A"));
            Assert.NotSame(m.GetRequestByID("A"), m.GetRequestByURL("kept.png"));
        });
    }

    [Fact]
    public void ResetDisposesEverythingAndKeepsTheSettings()
    {
        using var d = TestDevices.Headless();
        using var dir = new IoFolder();
        dir.Write("a.bin", "a");
        var m = Make(d, dir.Path, printLog: true);
        bool fired = false;
        Callback done = () => fired = true;
        d.Run(() => { m.Add("a.bin", new RequestParams { id = "a" }); m.onLoadComplete = done; m.StartLoad(); });
        Assert.True(d.Until(() => fired));
        d.Run(() =>
        {
            // The request is taken before the reset, because afterwards the id no longer leads to
            // it and its disposal could not be checked.
            var old = m.GetRequest("a");
            m.Reset();
            Assert.True(old.isDisposed);
            Assert.Null(m.GetRequestByID("a"));
            Assert.Null(m.GetData("a"));
            Assert.Empty(m.urlDic);
            Assert.Empty(m.LoadList);
            // Reset leaves the counter, the callback, the base URL and the log switch as they
            // were. The counter goes back to zero only with the next StartLoad, so its value
            // between the two belongs to the old batch.
            Assert.Equal(1, m.completeFlag);
            Assert.Same(done, m.onLoadComplete);
            Assert.Equal(dir.Path, m.baseUrl);
            Assert.True(m.printLog);
            m.StartLoad();
            Assert.Equal(0, m.completeFlag);
        });
    }

    [Fact]
    public void AnEmptyBatchNeverFires()
    {
        using var d = TestDevices.Headless();
        var m = Make(d);
        bool fired = false;
        d.Run(() => { m.onLoadComplete = () => fired = true; m.StartLoad(); });
        // Ten frames pass, so a callback that came late would be caught as well. Code that waits
        // for completion must not start an empty batch.
        d.Settle(10);
        Assert.False(fired);
    }
}
