/*
 * Tests WebRequest against a local server and files on disk: status codes, size limits, time-outs,
 * disposal, receivers and uploads. A test makes its own headless device, and most send through
 * SendAndWait, which creates the request on the device's main thread and steps frames until it is
 * done. Frames are needed because a finished transfer shows its results only when a later frame
 * runs. The server is shared through the class fixture, so tests register the downloads they need
 * in its Files by name.
 */
using System.Collections;
using ICSharpCode.SharpZipLib.Zip;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.web;
using vantor.tests.support;

namespace vantor.tests.platform;

public class WebTests : IClassFixture<WebServerFixture>
{
    private readonly WebTestServer _server;

    public WebTests(WebServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Creates and sends the request in one call on the main thread, then steps frames until
    /// isDone. It returns after failures as well, so the caller has to check the error flags.
    /// </summary>
    private static WebRequest SendAndWait(Device d, Func<WebRequest> make)
    {
        var r = d.Run(() => { var x = make(); x.Send(); return x; });
        Frames(d, "the request finished", () => r.isDone);
        return r;
    }

    // steps frames, with a little real time for the worker, until the condition holds on the main thread
    private static void Frames(Device d, string what, Func<bool> condition) =>
        Wait.Until(what, () => d.Run(condition), Wait.DefaultSeconds, () => { d.RunFrames(1); Thread.Sleep(1); });

    private static byte[] Png(int w, int h)
    {
        var t = new Texture(w, h);
        t.Fill(Color.red);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// The last form percent-encodes the path, while the first two keep the space of the folder
    /// name as it is.
    /// </summary>
    public static TheoryData<string> LocalForms => new() { "file", "plain", "file-escaped" };

    [Theory]
    [MemberData(nameof(LocalForms))]
    public void LocalFilesAreReadFromDiskByFileUrlOrPlainPath(string form)
    {
        using var d = TestDevices.Headless();
        // The space in the folder name is what makes the escaped form differ from the plain one.
        var dir = Path.Combine(TestDevices.TempFolder(), "a b");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "note.txt");
        // The text starts with a byte order mark, which must not show up in the text that is read
        // back.
        File.WriteAllText(path, "\uFEFFhello");
        string url = form switch
        {
            "file" => "file://" + path,
            "plain" => path,
            _ => new Uri(path).AbsoluteUri, // "a%20b"
        };
        var r = SendAndWait(d, () => WebRequest.Get(url));
        Assert.False(r.isNetworkError || r.isHttpError, r.error);
        // A file that was read reports 200, so callers can treat it like a good HTTP answer.
        Assert.Equal(200, r.responseCode);
        Assert.Equal("hello", r.text);

        // No such file exists, and that counts as a network error, not as an HTTP 404.
        var missing = SendAndWait(d, () => WebRequest.Get(url + ".none"));
        Assert.True(missing.isNetworkError);
        Assert.False(missing.isHttpError);
        Assert.False(string.IsNullOrEmpty(missing.error));
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    public void HttpStatusSetsTheHttpErrorFlagAndKeepsTheBody(int code, bool httpError)
    {
        using var d = TestDevices.Headless();
        var r = SendAndWait(d, () => WebRequest.Get(_server.Url("status/" + code)));
        Assert.Equal(code, r.responseCode);
        Assert.Equal(httpError, r.isHttpError);
        // The server did answer, so even 404 and 500 are not network errors, and their body stays
        // readable.
        Assert.False(r.isNetworkError);
        Assert.Equal("status " + code, r.text);
        if (httpError) Assert.Contains(code.ToString(), r.error);
        else Assert.Null(r.error);
    }

    [Theory]
    [InlineData("http", 5000, false)]
    [InlineData("file", 5000, false)]
    [InlineData("file", 1000, true)]
    [InlineData("device", 0, false)]
    public void ReadsStopAtTheSizeLimit(string kind, int size, bool fits)
    {
        // Windows has no /dev/zero, so this row ends early there.
        if (kind == "device" && OperatingSystem.IsWindows()) return;
        var name = $"sized{size}.bin";
        _server.Files[name] = new byte[size];
        var file = Path.Combine(Path.GetTempPath(), $"vantor-web-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(file, new byte[size]);
        try
        {
            // /dev/zero never ends, so that read can stop only by counting the bytes as they
            // arrive; the size of 0 plays no part in the outcome.
            var url = kind switch { "http" => _server.Url("files/" + name), "file" => new Uri(file).AbsoluteUri, _ => "file:///dev/zero" };
            using var d = TestDevices.Headless();
            // The limit is inclusive: 1000 bytes fit in maxBytes = 1000, while 5000 fail with an
            // error that names the limit.
            var r = SendAndWait(d, () => new WebRequest(url, WebRequest.GET, new BytesReceiver()) { maxBytes = 1000 });
            Assert.Equal(!fits, r.isNetworkError);
            if (fits) Assert.Equal(size, r.data!.Length);
            else Assert.Contains("larger than 1000 bytes", r.error);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void ClosedPortIsANetworkError()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and the connection fails.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var d = TestDevices.Headless();
        var r = SendAndWait(d, () => WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.True(r.isNetworkError);
        // No answer arrived, so the code keeps its initial 0.
        Assert.Equal(0, r.responseCode);
    }

    [Fact]
    public void CompletesOnALaterFrameAndResultsAppearOnlyThen()
    {
        using var d = TestDevices.Headless();
        var path = Path.Combine(TestDevices.TempFolder(), "x.txt");
        File.WriteAllText(path, "x");
        var (r, op) = d.Run(() =>
        {
            var x = WebRequest.Get(_server.Url("status/404"));
            var o = x.Send();
            // This wait runs inside d.Run and holds the main thread, so no frame can pass. The
            // worker has finished the transfer, yet the operation and the request must still look
            // unfinished.
            Wait.Until("the transfer ended", () => x.WorkerFinished, 15);
            Assert.False(o.IsDone);
            Assert.False(x.isHttpError);
            Assert.Equal(0, x.responseCode);
            return (x, o);
        });
        // One frame is enough to publish a transfer that has already ended.
        d.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.True(r.isHttpError);
        Assert.Equal(404, r.responseCode);
    }

    /// <summary>
    /// Notes the frame number before and after the yield, so a test can tell that the routine
    /// really was suspended. The field seen stays null until the routine resumes.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public WebRequest? request;
        public string? seen;
        public long frameSent, frameSeen;

        public IEnumerator Fetch(string url)
        {
            request = WebRequest.Get(url);
            frameSent = GameTime.frameCount;
            yield return request.Send();
            frameSeen = GameTime.frameCount;
            seen = request.text;
        }
    }

    [Fact]
    public void ARoutineWaitsForTheSendOperation()
    {
        using var d = TestDevices.Headless();
        var w = d.Run(() =>
        {
            var c = new SceneObject("w").AddComponent<Waiter>();
            c.StartRoutine(c.Fetch(_server.Url("status/200")));
            // The routine has run up to its yield at most, because no frame has passed since the
            // send.
            Assert.Null(c.seen);
            return c;
        });
        Frames(d, "the routine saw the answer", () => w.seen != null);
        Assert.Equal("status 200", w.seen);
        Assert.True(w.frameSeen > w.frameSent);
    }

    [Fact]
    public void TimeOutEndsASlowRequestWithANetworkError()
    {
        using var d = TestDevices.Headless();
        Assert.Equal(30, WebRequest.DefaultTimeoutSeconds);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var r = SendAndWait(d, () => new WebRequest(_server.Url("slow/20000"), WebRequest.GET, new BytesReceiver()) { timeout = 1 });
        Assert.True(r.isNetworkError);
        Assert.Equal("Request timeout", r.error);
        // The bounds are wide around the 1 s time-out, so a busy machine passes while a request
        // that waits for the slow answer does not.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 10);

        // bytes that keep coming (one every 0.4 s for 4.8 s) are never cut off by a 4 s idle time-out
        var trickle = SendAndWait(d, () => new WebRequest(_server.Url("trickle/12/400"), WebRequest.GET, new BytesReceiver()) { timeout = 4 });
        // A time-out measured from the start would fail here, since 12 x 0.4 s = 4.8 s is more
        // than 4 s.
        Assert.False(trickle.isNetworkError, trickle.error);
        Assert.Equal("abcdefghijkl", trickle.text);
    }

    [Fact]
    public void DisposeAbortsARequestUnderWayAndReleasesItsContent()
    {
        using var d = TestDevices.Headless();
        var r = d.Run(() => { var x = WebRequest.Get(_server.Url("slow/20000")); x.Send(); return x; });
        d.Run(() => r.Dispose());
        // Frames are stepped after the dispose too, as an aborted request still ends through the
        // normal isDone path.
        Frames(d, "the disposed request ended", () => r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request aborted", r.error);

        var done = SendAndWait(d, () => WebRequest.Get(_server.Url("status/200")));
        // Kept in a variable because Dispose clears downloadHandler; this reference shows that the
        // handler itself is disposed as well.
        var handler = done.downloadHandler!;
        Assert.Equal("status 200", done.text);
        done.Dispose();
        Assert.True(done.isDisposed);
        Assert.Null(done.downloadHandler);
        Assert.Null(done.data);
        Assert.Throws<ObjectDisposedException>(() => handler.data);
        Assert.Throws<ObjectDisposedException>(() => done.Send());
    }

    [Fact]
    public void ReceiversMakeTexturesClipsFilesAndBundles()
    {
        using var d = TestDevices.Headless();
        _server.Files["pic.png"] = Png(5, 3);
        _server.Files["a.wav"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "a.wav"));
        using (var ms = new MemoryStream())
        {
            // IsStreamOwner = false leaves the memory stream open. The zip has to be disposed
            // before ToArray, because closing it writes the archive's directory.
            using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
            {
                zip.PutNextEntry(new ZipEntry("texts/hello.txt"));
                zip.Write("hi"u8);
                zip.CloseEntry();
            }
            _server.Files["pack.bundle"] = ms.ToArray();
        }

        var tex = SendAndWait(d, () => WebRequest.GetTexture(_server.Url("files/pic.png")));
        var texture = ((TextureReceiver)tex.downloadHandler!).texture!;
        Assert.Equal((5, 3), (texture.width, texture.height));
        // (4, 2) is the last pixel of a 5 x 3 image.
        Assert.Equal(Color.red, texture.GetPixel(4, 2));

        // format left open: detected from the bytes
        var clip = SendAndWait(d, () => WebRequest.GetAudioClip(_server.Url("files/a.wav"), AudioFormat.Unknown));
        Assert.InRange(((AudioClipReceiver)clip.downloadHandler!).audioClip!.length, 0.75f, 0.85f);

        // The test does not create "sub", so the receiver has to.
        var target = Path.Combine(TestDevices.TempFolder(), "sub", "pic.png");
        var file = SendAndWait(d, () => new WebRequest(_server.Url("files/pic.png"), WebRequest.GET, new FileReceiver(target)));
        Assert.False(file.isNetworkError || file.isHttpError);
        Assert.Equal(_server.Files["pic.png"], File.ReadAllBytes(target));

        var bundle = SendAndWait(d, () => WebRequest.GetAssetBundle(_server.Url("files/pack.bundle")));
        var b = ((AssetBundleReceiver)bundle.downloadHandler!).assetBundle!;
        // The text is found by its bare name, without the "texts/" folder or the extension; an
        // unknown name gives null.
        Assert.Equal("hi", b.LoadText("hello"));
        Assert.Null(b.LoadText("other"));
    }

    [Fact]
    public void FormPostAndRawPutSendTheirBodies()
    {
        using var d = TestDevices.Headless();
        var post = SendAndWait(d, () => WebRequest.Post(_server.Url("echo"),
            new[] { new FormSection("who", "A"), new FormSection("file", "xyz"u8.ToArray(), "f.bin") }));
        // The echo is method|content type|body, and the limit of 3 keeps any further '|' inside
        // the body.
        var parts = post.text!.Split('|', 3);
        Assert.Equal("POST", parts[0]);
        // The boundary itself is left open, so only the text before it is compared.
        Assert.StartsWith("multipart/form-data; boundary=", parts[1]);
        Assert.Contains("name=\"who\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nA\r\n", parts[2]);
        Assert.Contains("name=\"file\"; filename=\"f.bin\"", parts[2]);

        var put = SendAndWait(d, () => new WebRequest(_server.Url("echo"), WebRequest.PUT, new BytesReceiver(),
            new RawUpload("raw"u8.ToArray()) { contentType = "application/x-test" }));
        Assert.Equal("PUT|application/x-test|raw", put.text);
    }
}
