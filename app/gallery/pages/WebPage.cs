/*
 * Shows two fetches, one of a localization file on disk and one from a small HTTP server run by
 * the page itself. Build wires labels and buttons to a WebFetcher added to the page's content, so
 * the server's life follows that component. The fetcher begins starting the server when created,
 * checks for the result frame by frame, and then publishes the address through ServerStarted.
 * Fetches run as routines that write their outcome into the labels they are handed; both buttons
 * share the body label, so it shows the latest successful one.
 */
using System.Collections;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.web;

namespace vantor.app.gallery.pages;

/// <summary>Web requests: a file:// resource and a page from a local HTTP server this page starts on 127.0.0.1.</summary>
public sealed class WebPage : GalleryPage
{
    public override string TitleKey => "page.web";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        GalleryUI.Label(c, "web.intro");
        var server = GalleryUI.Label(c, "web.server", 18, "Server");
        server.color = GalleryUI.Dim;
        var row = GalleryUI.Row(c, 44, "Fetches");
        var fileResult = GalleryUI.Literal(c, "", 20, "FileResult");
        var httpResult = GalleryUI.Literal(c, "", 20, "HttpResult");
        var body = GalleryUI.Literal(c, "", 18, "Body");
        body.color = GalleryUI.Dim;

        var fetcher = content.AddComponent<WebFetcher>();
        GalleryUI.SetArgs(server, GalleryUI.Text("web.waiting", ""));
        // Set after the component is added, yet in time: the callback is raised from OnFrame, not
        // while the server is being started.
        fetcher.ServerStarted = url => GalleryUI.SetArgs(server, url);

        var file = Path.Combine(content.Device.ResourceFolder, "Localization", "English", "gallery.json");
        var fileUrl = new Uri(file).AbsoluteUri;
        GalleryUI.Button(row, "web.file", () => fetcher.Fetch(fileUrl, fileResult, body), 200, 40, "FetchFile");
        GalleryUI.Button(row, "web.http", () =>
        {
            // A click before the server is up, or after it failed to start, does nothing, since
            // ServerUrl is still null.
            if (fetcher.ServerUrl is { } u) fetcher.Fetch(u + "/hello", httpResult, body);
        }, 240, 40, "FetchHttp");
    }
}

/// <summary>Owns the page's local server (stopped with the page) and runs the fetches as routines.</summary>
public sealed class WebFetcher : Behaviour
{
    private Task<LocalHttpServer>? _starting;
    private LocalHttpServer? _server;
    public Action<string>? ServerStarted;

    public string? ServerUrl => _server?.BaseUrl;

    protected override void OnCreate() => _starting = LocalHttpServer.StartAsync(GalleryUI.Text("web.served"));

    protected override void OnFrame()
    {
        // Polls the start task rather than awaiting it, so the label and log are touched from the
        // frame callback. Once _server is set this returns early, and ServerStarted fires a single
        // time.
        if (_server != null || _starting is not { IsCompleted: true } t) return;
        if (t.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // the task has completed: reading its result does not block
            _server = t.Result;
#pragma warning restore RS0030
            ServerStarted?.Invoke(_server.BaseUrl);
            Device.Log.Info($"gallery web server on {_server.BaseUrl}");
        }
        else
        {
            Device.Log.Error("gallery web server did not start: " + t.Exception?.GetBaseException().Message);
            // Forgetting the failed task ends the polling; otherwise the same error would be
            // logged on each frame.
            _starting = null;
        }
    }

    public void Fetch(string url, TextLabel result, TextLabel body) => StartRoutine(Get(url, result, body));

    private IEnumerator Get(string url, TextLabel result, TextLabel body)
    {
        GalleryUI.Localize(result, "web.waiting", url);
        using var request = WebRequest.Get(url);
        request.timeout = 10;
        // The routine pauses here until the request is done; the using keeps the request alive
        // across the pause and disposes it when the routine ends.
        yield return request.Send();
        if (request.isNetworkError || request.isHttpError)
            GalleryUI.Localize(result, "web.failed", url, request.error ?? request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else
        {
            var data = request.data ?? [];
            GalleryUI.Localize(result, GalleryUI.PluralKey("web.result", data.Length), data.Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), url, request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var text = request.text ?? "";
            // Cut first, then flattened to one line: a 200-character text keeps its first 160 plus
            // an ellipsis, and a CR LF pair within them becomes one space. A failed fetch leaves
            // the previous body standing.
            body.text = text.Length > 160 ? text[..160].ReplaceLineEndings(" ") + "…" : text.ReplaceLineEndings(" ");
        }
        Device.Log.Info($"gallery fetched {url}: {request.responseCode}, {request.data?.Length ?? 0} bytes");
    }

    protected override void OnDestroyed()
    {
        var starting = _starting;
        _server = null;
#pragma warning disable RS0030 // the task has completed: reading its result does not block
        // Covers a server that is already running and one still starting: the continuation runs
        // when the start task completes, at once if it has, and disposes the server only if there
        // is one. The result is discarded, so closing the page does not wait for the shutdown.
        if (starting != null) _ = starting.ContinueWith(t => { if (t.IsCompletedSuccessfully) return t.Result.DisposeAsync().AsTask(); return Task.CompletedTask; }).Unwrap();
#pragma warning restore RS0030
    }
}
