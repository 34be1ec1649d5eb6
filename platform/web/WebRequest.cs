using System.Net;
using System.Net.Http.Headers;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.web;

/// <summary>
/// One HTTP request. <see cref="Send"/> completes on a later frame than the one it was called in; a routine can wait for the
/// returned operation. "file://" URLs and plain paths are read from disk; http and https go through a shared client.
/// Every request has an idle time-out (<see cref="timeout"/>, default <see cref="DefaultTimeoutSeconds"/> s): it ends when no byte
/// moved for that long, so nothing waits forever, while a large transfer that keeps moving is never cut off.
/// </summary>
public class WebRequest : IDisposable
{
    public const string GET = "GET", POST = "POST", PUT = "PUT", HEAD = "HEAD", DELETE = "DELETE";

    /// <summary>Idle time-out of new requests, in seconds: the longest wait for the next byte.</summary>
    public static int DefaultTimeoutSeconds { get; set; } = 30;

    /// <summary>Most bytes a new request receives (a local file or a response body); more is a network error.</summary>
    public static long DefaultMaxBytes { get; set; } = 1L << 30;

    // made on the first http(s) request: reading local files never loads the HTTP stack
    private static class Shared
    {
        public static readonly HttpClient Http = new(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private DownloadHandler? _download;
    private Task? _task;

    /// <summary>The background transfer has ended (its result waits for the next frame).</summary>
    internal bool WorkerFinished => _task?.IsCompleted == true;
    private long _sendFrame;
    private Device? _device;
    private SendOperation? _operation;
    private volatile bool _finished;
    private CancellationTokenSource? _cancel;

    public WebRequest() { }

    public WebRequest(string? url, string method = GET, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        this.url = url;
        this.method = method;
        _download = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public string? url { get; set; }
    public string method { get; set; } = GET;
    /// <summary>Idle time-out in seconds; 0 or less means the default.</summary>
    public int timeout { get; set; } = DefaultTimeoutSeconds;
    /// <summary>Most bytes this request receives; a larger file or body fails the request without reading the rest.</summary>
    public long maxBytes { get; set; } = DefaultMaxBytes;
    public Dictionary<string, string> requestHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    public DownloadHandler? downloadHandler
    {
        get => isDisposed ? null : _download;
        set { ThrowIfDisposed(); _download = value; }
    }

    public UploadHandler? uploadHandler { get; set; }

    private bool _isDone;
    // written by the worker, published on the main thread once the request is done
    private Outcome _pending = new();
    private Outcome _outcome = new();

    private sealed class Outcome
    {
        public bool networkError, httpError;
        public string? error;
        public long code;
        public IReadOnlyDictionary<string, string> headers = new Dictionary<string, string>();
    }

    /// <summary>True once the work finished and a frame passed since sending.</summary>
    public bool isDone => Poll();
    public bool isNetworkError => _outcome.networkError;
    public bool isHttpError => _outcome.httpError;
    public string? error => _outcome.error;
    public long responseCode => _outcome.code;
    public bool isDisposed { get; private set; }
    public bool isSent => _task != null;
    public IReadOnlyDictionary<string, string> responseHeaders => _outcome.headers;

    /// <summary>Received bytes and text of the request's download handler.</summary>
    public byte[]? data => downloadHandler?.data;
    public string? text => downloadHandler?.text;

    // ---- standard requests ----

    public static WebRequest Get(string url) => new(url, GET, new BytesReceiver());

    public static WebRequest GetTexture(string url, bool nonReadable = false) => new(url, GET, new TextureReceiver(!nonReadable));

    public static WebRequest GetAudioClip(string url, AudioFormat format) => new(url, GET, new AudioClipReceiver(url, format));

    public static WebRequest GetAssetBundle(string url, uint crc = 0) => new(url, GET, new AssetBundleReceiver(url, crc));

    public static WebRequest Post(string url, IEnumerable<FormSection> sections)
    {
        var boundary = "----vantor" + Guid.NewGuid().ToString("N");
        using var body = new MemoryStream();
        void W(string s) { var b = System.Text.Encoding.UTF8.GetBytes(s); body.Write(b); }
        foreach (var s in sections)
        {
            W($"--{boundary}\r\n");
            W(s.fileName != null
                ? $"Content-Disposition: form-data; name=\"{Quote(s.name)}\"; filename=\"{Quote(s.fileName)}\"\r\n"
                : $"Content-Disposition: form-data; name=\"{Quote(s.name)}\"\r\n");
            if (!string.IsNullOrEmpty(s.contentType)) W($"Content-Type: {s.contentType}\r\n");
            W("\r\n");
            body.Write(s.data);
            W("\r\n");
        }
        W($"--{boundary}--\r\n");
        return new WebRequest(url, POST, new BytesReceiver(), new RawUpload(body.ToArray()) { contentType = $"multipart/form-data; boundary={boundary}" });
    }

    private static string Quote(string s) => s.Replace("\"", "%22").Replace("\r", "").Replace("\n", "");

    public static WebRequest Put(string url, byte[] body) => new(url, PUT, new BytesReceiver(), new RawUpload(body));

    // ---- sending ----

    /// <summary>Starts the request; the operation completes on a later frame.</summary>
    public SendOperation Send()
    {
        ThrowIfDisposed();
        if (_operation != null && !_finished) return _operation; // already under way
        _device = Device.Current;
        _sendFrame = _device?.Clock.FrameCount ?? 0;
        _isDone = false; _finished = false;
        _outcome = new Outcome();
        var result = _pending = new Outcome();
        _operation = new SendOperation(this);
        _cancel = new CancellationTokenSource();
        var idle = TimeSpan.FromSeconds(timeout > 0 ? timeout : DefaultTimeoutSeconds);
        var target = url;
        var dl = _download;
        var up = uploadHandler;
        var m = method;
        var headers = new Dictionary<string, string>(requestHeaders);
        var token = _cancel.Token;
        long max = maxBytes;
        _task = Task.Run(() => Execute(result, target, m, dl, up, headers, idle, max, token));
        return _operation;
    }

    private async Task Execute(Outcome r, string? target, string m, DownloadHandler? dl, UploadHandler? up, Dictionary<string, string> headers,
        TimeSpan idle, long max, CancellationToken abort)
    {
        // cancelled by an abort, or when no byte moved for the idle time (each byte moved restarts the wait)
        using var watch = CancellationTokenSource.CreateLinkedTokenSource(abort);
        var token = watch.Token;
        void Moved() { try { watch.CancelAfter(idle); } catch (ObjectDisposedException) { } }
        Moved();
        try
        {
            if (string.IsNullOrEmpty(target)) { Fail(r, network: true, "Cannot resolve destination host"); return; }
            if (TryLocalPath(target, out var path))
            {
                if (m == PUT || m == POST)
                {
                    Fail(r, network: true, "Cannot write to a local path");
                    return;
                }
                if (!File.Exists(path)) { Fail(r, network: true, "Cannot connect to destination host"); return; }
                byte[]? bytes;
                await using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true))
                    bytes = await ReadBounded(file, max, Moved, token).ConfigureAwait(false);
                if (bytes == null) { Fail(r, network: true, $"{path} is larger than {max} bytes"); return; }
                r.code = 200;
                if (dl != null) await dl.Receive(bytes, token).ConfigureAwait(false);
                return;
            }
            if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Fail(r, network: true, "Unsupported protocol");
                return;
            }
            await SendHttp(r, uri, m, dl, up, headers, Moved, max, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(r, network: true, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (Exception e)
        {
            Fail(r, network: true, e.Message);
        }
        finally
        {
            _finished = true;
        }
    }

    // apart from Execute, so that local files never load the HTTP types
    private static async Task SendHttp(Outcome r, Uri uri, string m, DownloadHandler? dl, UploadHandler? up, Dictionary<string, string> headers,
        Action moved, long max, CancellationToken token)
    {
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(m), uri);
            foreach (var (k, v) in headers) msg.Headers.TryAddWithoutValidation(k, v);
            if (up != null)
            {
                msg.Content = new WatchedContent(up.data, moved);
                if (!string.IsNullOrEmpty(up.contentType) && MediaTypeHeaderValue.TryParse(up.contentType, out var ct)) msg.Content.Headers.ContentType = ct;
            }
            using var resp = await Shared.Http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            moved();
            r.code = (int)resp.StatusCode;
            var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var kv in resp.Headers) h[kv.Key] = string.Join(", ", kv.Value);
            foreach (var kv in resp.Content.Headers) h[kv.Key] = string.Join(", ", kv.Value);
            r.headers = h;
            var body = resp.Content.Headers.ContentLength > max ? null : await ReadBody(resp.Content, moved, max, token).ConfigureAwait(false);
            if (body == null)
            {
                Fail(r, network: true, $"the response is larger than {max} bytes");
                return;
            }
            if (r.code >= 400)
            {
                r.httpError = true;
                r.error = $"HTTP/1.1 {r.code} {resp.ReasonPhrase}";
                dl?.KeepRaw(body);
                return;
            }
            if (dl != null) await dl.Receive(body, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            Fail(r, network: true, e.InnerException is System.Net.Sockets.SocketException ? "Cannot connect to destination host" : e.Message);
        }
    }

    private static async Task<byte[]?> ReadBody(HttpContent content, Action moved, long max, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadBounded(stream, max, moved, token).ConfigureAwait(false);
    }

    // the whole stream, or null as soon as it holds more than max bytes (a device file or a body without end stops there)
    private static async Task<byte[]?> ReadBounded(Stream stream, long max, Action moved, CancellationToken token)
    {
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > max) return null;
            body.Write(buffer, 0, n);
            moved();
        }
        return body.ToArray();
    }

    // An upload body that reports each chunk it hands to the connection.
    private sealed class WatchedContent(byte[] data, Action moved) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken token)
        {
            for (int at = 0; at < data.Length; at += 65536)
            {
                await stream.WriteAsync(data.AsMemory(at, Math.Min(65536, data.Length - at)), token).ConfigureAwait(false);
                moved();
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = data.Length;
            return true;
        }
    }

    private static void Fail(Outcome r, bool network, string text)
    {
        if (network) r.networkError = true; else r.httpError = true;
        r.error = text;
    }

    /// <summary>"file://" URLs and paths without a scheme name a local file.</summary>
    public static bool TryLocalPath(string target, out string path)
    {
        path = "";
        if (target.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(target, UriKind.Absolute, out var u) && u.IsFile) { path = u.LocalPath; return true; }
            path = target[5..].TrimStart('/');
            path = "/" + path;
            return true;
        }
        if (target.Contains("://")) return false;
        if (Path.IsPathRooted(target) || !target.Contains(':')) { path = target; return true; }
        return false;
    }

    /// <summary>Polled on the main thread: done once the work finished and a frame passed since sending.</summary>
    internal bool Poll()
    {
        if (_isDone) return true;
        if (!_finished) return false;
        if (_device != null && _device.Clock.FrameCount <= _sendFrame) return false;
        _outcome = _pending;
        _isDone = true;
        return true;
    }

    private volatile bool _aborted;

    /// <summary>Cancels a request under way; it ends with a network error.</summary>
    public void Abort()
    {
        _aborted = true;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        Abort();
        _download?.Release();
    }

    private void ThrowIfDisposed()
    {
        if (isDisposed) throw new ObjectDisposedException(nameof(WebRequest), "The request has been disposed.");
    }

    public override string ToString() => $"{method} {url}";
}

/// <summary>The send operation of a request; done on a later frame than the send.</summary>
public sealed class SendOperation : IPendingOperation
{
    internal SendOperation(WebRequest request) => webRequest = request;
    public WebRequest webRequest { get; }
    public bool IsDone => webRequest.Poll();
}
