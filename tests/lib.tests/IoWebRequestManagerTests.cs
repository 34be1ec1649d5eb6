/*
 * Exercises WebRequestManager, whose methods start a request at once and report later through a
 * callback as the device's frames run. Each test starts its calls inside d.Run, waits with d.Until
 * on variables that the callbacks set, and then checks the results and the server's records. The
 * methods differ in what they do on failure and in who owns the request afterwards: Get disposes
 * it after the callback, while Post and DownloadFile hand it over undisposed. The server is shared
 * by the tests of the class, so its counters and echoes may hold entries from other tests.
 */
using ICSharpCode.SharpZipLib.Zip;
using vantor.io;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.web;
using vantor.tests.support;

namespace vantor.tests.lib;

public class IoWebRequestManagerTests : IClassFixture<IoServerFixture>
{
    /// <summary>
    /// Compared as a whole line, including the trailing space, so it must match the logged text
    /// exactly.
    /// </summary>
    private const string FailedLine = "下载失败，请检查网络，或者下载地址是否正确 ";
    private readonly WebTestServer _server;
    public IoWebRequestManagerTests(IoServerFixture f) => _server = f.Server;

    private static WebRequestManager Make(Device d) => d.Run(() => new SceneObject("web").AddComponent<WebRequestManager>());

    [Fact]
    public void GetHandsTheRequestToTheCallbackAndDisposesItAfterwards()
    {
        using var d = TestDevices.Headless();
        var web = Make(d);
        // Text and code are copied inside the callback because the request is disposed once the
        // callback returns.
        var calls = new List<(string? text, long code)>();
        WebRequest? kept = null;
        d.Run(() =>
        {
            web.Get(_server.Url("status/200"), r => { kept = r; calls.Add((r.text, r.responseCode)); });
            web.Get(_server.Url("status/200"), r => calls.Add((r.text, r.responseCode)));
            // Callbacks do not run inside Get itself, even for a fast answer; frames have to pass
            // first.
            Assert.Empty(calls);
        });
        Assert.True(d.Until(() => calls.Count == 2));
        Assert.Equal(("status 200", 200L), calls[0]);
        // Keeping a reference does not extend the request's life: afterwards it is disposed and
        // its data is null.
        Assert.True(kept!.isDisposed);
        Assert.Null(kept.data);
        Assert.True(_server.HitsOf("/status/200") >= 2);
    }

    /// <summary>
    /// Shows how each method treats an error status. Get, GetAssetBundle, GetAudioClip and
    /// DownloadFile log the failure line and skip the callback; GetTexture logs it and calls back
    /// with null; Post passes the request on whatever the status; UploadByPut reports false. The
    /// last two log nothing.
    /// </summary>
    [Fact]
    public void ErrorStatusGetCallsNothingTextureCallsWithNullPostStillCalls()
    {
        using var d = TestDevices.Headless();
        var web = Make(d);
        using var log = d.Log.Capture();
        var order = new List<string>();
        WebRequest? posted = null;
        bool? uploaded = null;
        d.Run(() =>
        {
            web.Get(_server.Url("status/404"), _ => order.Add("get"));
            // Logging from the callback puts a marker among the captured lines, so its position
            // can be compared with the failure line.
            web.GetTexture(_server.Url("status/404"), t => { order.Add("texture:" + (t == null ? "null" : "set")); Log.Info("texture called"); });
            web.GetAssetBundle(_server.Url("status/500"), _ => order.Add("bundle"));
            web.GetAudioClip(_server.Url("status/500"), _ => order.Add("clip"));
            web.DownloadFile(_server.Url("status/500"), Path.Combine(TestDevices.TempFolder(), "f"), _ => order.Add("file"));
            web.Post(_server.Url("status/500"), new List<FormSection> { new("k", "v") }, r => { posted = r; order.Add("post"); });
            web.UploadByPut(_server.Url("status/500"), "x"u8.ToArray(), ok => uploaded = ok);
        });
        // Only texture and post add to the list, hence the count of 2; the nullable flag tells
        // "not called yet" from a reported false.
        Assert.True(d.Until(() => order.Count == 2 && uploaded != null));
        // the other five requests fail on their own time: wait for their lines, then a few frames for anything more
        d.Until(() => log.Texts.Count(t => t == FailedLine) >= 5, "five failure lines");
        d.Settle();
        // Sorted before comparing, because the requests finish in no fixed order.
        Assert.Equal(new[] { "post", "texture:null" }, order.OrderBy(x => x));
        Assert.Equal(500, posted!.responseCode);
        Assert.False(posted.isDisposed);
        Assert.False(uploaded);
        // five failures logged (get, texture, bundle, clip, file); post and upload log nothing
        Assert.Equal(5, log.Texts.Count(t => t == FailedLine));
        Assert.All(log.Lines.Where(l => l.Text == FailedLine), l => Assert.Equal(LogLevel.Info, l.Level));
        var texts = log.Texts.ToList();
        Assert.True(texts.IndexOf(FailedLine) < texts.IndexOf("texture called"));
    }

    [Fact]
    public void SuccessfulDownloadsOfEveryKind()
    {
        using var d = TestDevices.Headless();
        var web = Make(d);
        _server.Files["w/p.png"] = IoFolder.Png(3, 2, Color.green);
        _server.Files["w/tone"] = IoFolder.Wav();
        using (var ms = new MemoryStream())
        {
            // Disposing the zip stream writes the archive's directory, so the bytes may be taken
            // only after this block ends. IsStreamOwner = false keeps the memory stream open
            // through that.
            using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
            {
                zip.PutNextEntry(new ZipEntry("greeting.txt"));
                zip.Write("hello"u8);
            }
            _server.Files["w/pack"] = ms.ToArray();
        }
        // The test does not create the "down" folder, so the download also has to cope with a
        // missing parent directory.
        var target = Path.Combine(TestDevices.TempFolder(), "down", "p.png");
        Texture? texture = null;
        AudioClip? clip = null;
        AssetBundle? bundle = null;
        WebRequest? file = null;
        bool? put = null;
        d.Run(() =>
        {
            web.GetTexture(_server.Url("files/w/p.png"), t => texture = t);
            web.GetAudioClip(_server.Url("files/w/tone"), c => clip = c); // no extension: the default format applies
            web.GetAssetBundle(_server.Url("files/w/pack"), b => bundle = b);
            web.DownloadFile(_server.Url("files/w/p.png"), target, r => file = r);
            web.UploadByPut(_server.Url("echo"), "body"u8.ToArray(), ok => put = ok);
        });
        Assert.True(d.Until(() => texture != null && clip != null && bundle != null && file != null && put != null));
        Assert.Equal((3, 2), (texture!.width, texture.height));
        Assert.InRange(clip!.length, 0.75f, 0.85f);
        // The entry is stored as "greeting.txt" but loaded without its extension.
        Assert.Equal("hello", bundle!.LoadText("greeting"));
        Assert.Equal(_server.Files["w/p.png"], File.ReadAllBytes(target));
        Assert.False(file!.isDisposed);
        Assert.True(put);
    }

    [Fact]
    public void UploadByPutSendsTheBodyToTheUrlWithPutAndNoContentType()
    {
        using var d = TestDevices.Headless();
        var web = Make(d);
        var dir = TestDevices.TempFolder();
        bool? ok = null;
        // The random part makes this body unique among the echoes that the shared server has
        // collected.
        var body = "payload " + Guid.NewGuid();
        d.Run(() => web.UploadByPut(_server.Url("echo"), System.Text.Encoding.UTF8.GetBytes(body), r => ok = r));
        Assert.True(d.Until(() => ok != null));
        Assert.True(ok);
        // The empty field between the two bars is the content type: the upload must send none.
        Assert.Contains("PUT||" + body, _server.Echoed);

        bool? local = null;
        // A local path as target ends in a callback with false, not in an exception or silence.
        d.Run(() => web.UploadByPut(Path.Combine(dir, "x.bin"), "x"u8.ToArray(), r => local = r));
        Assert.True(d.Until(() => local != null));
        Assert.False(local);
    }

    [Fact]
    public void SwitchingTheHostOffWhileWaitingAbortsItsGetRequests()
    {
        using var d = TestDevices.Headless();
        var web = Make(d);
        // Aborted requests share one counter, so the test looks for an increase over this value,
        // not for an absolute number.
        int before = _server.HitsOf("(aborted)");
        bool called = false;
        d.Run(() => web.Get(_server.Url("slow/20000"), _ => called = true));
        // The request must have reached the server before the host is hidden, otherwise there
        // would be nothing to abort.
        Assert.True(d.Until(() => _server.HitsOf("/slow/20000") > 0));
        d.Run(() => web.Hide());
        // This wait steps no frames, so the abort has to follow from Hide itself; it allows up to
        // five seconds for the server to notice.
        Assert.True(SpinWait.SpinUntil(() => _server.HitsOf("(aborted)") > before, 5000));
        d.Run(() => web.Show());
        // Frames run again with the host shown, which proves that the aborted request neither
        // resumes nor calls back late.
        d.Settle(10);
        Assert.False(called);
    }
}
