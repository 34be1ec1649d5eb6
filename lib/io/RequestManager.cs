using System.Collections;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.web;

namespace vantor.io;

/// <summary>
/// Fetches resources and keeps every request it made, by full URL and by resource name. Works in batches: items are added,
/// the batch is started, and <see cref="onLoadComplete"/> fires once every item has arrived.
/// </summary>
public class RequestManager : Behaviour
{
    protected List<LoadingItem> loadList = new();
    public Dictionary<string, WebRequest> urlDic = new(StringComparer.Ordinal);
    public Dictionary<string, WebRequest> idDic = new(StringComparer.Ordinal);
    public Callback? onLoadComplete;
    public int completeFlag;
    public string baseUrl = "";
    public bool printLog;
    /// <summary>Most bytes one resource may have; a larger one fails like a network error.</summary>
    public long maxResourceBytes = ResourcePolicy.MaxBytes;

    /// <summary>The items of the current batch.</summary>
    public IReadOnlyList<LoadingItem> LoadList => loadList;

    // ---- loading ----

    public void Add(string url, RequestParams? param = null)
    {
        var item = new LoadingItem { url = url };
        CreateRequest(url, param);
        Trace("RequestManager.Add:" + url);
        loadList.Add(item);
    }

    public void StartLoad()
    {
        completeFlag = 0;
        foreach (var item in loadList.ToArray()) Get(item.url, OnComplete);
    }

    public void Get(string url, Callback<WebRequest>? actionResult)
    {
        Trace("RequestManager.Get:" + url);
        StartRoutine(_Get(url, actionResult));
    }

    protected IEnumerator _Get(string url, Callback<WebRequest>? actionResult = null)
    {
        var request = GetRequestByURL(url);
        // a request that already finished keeps what it got: it is not sent again
        if (!(request.isSent && request.isDone)) yield return request.Send();
        if (request.isHttpError || request.isNetworkError)
        {
            Trace(request.error + ":" + request.url);
            yield break;
        }
        Trace("RequestManager.Suceess:" + request.url);
        actionResult?.Invoke(request);
    }

    protected void OnComplete(WebRequest uwr)
    {
        completeFlag++;
        if (completeFlag == loadList.Count)
        {
            loadList = new List<LoadingItem>();
            onLoadComplete?.Invoke();
        }
        Trace("complete: " + uwr.url);
    }

    public void Reset()
    {
        foreach (var request in urlDic.Values) request.Dispose();
        loadList = new List<LoadingItem>();
        urlDic = new Dictionary<string, WebRequest>(StringComparer.Ordinal);
        idDic = new Dictionary<string, WebRequest>(StringComparer.Ordinal);
    }

    // ---- registry ----

    /// <summary>Absolute addresses (containing ":/") unchanged; others joined to <see cref="baseUrl"/> with one "/" between.</summary>
    public string GetFullPath(string path) => Join(baseUrl, path);

    /// <summary>The full-path rule of <see cref="GetFullPath"/> for any base.</summary>
    public static string Join(string baseUrl, string path)
    {
        if (path.Contains(":/")) return path;
        if (baseUrl.EndsWith('/') || path.StartsWith('/')) return baseUrl + path;
        return baseUrl + "/" + path;
    }

    protected WebRequest CreateRequest(string url, RequestParams? pams = null)
    {
        var full = GetFullPath(url);
        var request = new WebRequest(full, WebRequest.GET, ChooseReceiver(full)) { maxBytes = maxResourceBytes };
        if (urlDic.TryGetValue(full, out var replaced) && !replaced.isSent)
        {
            // names of a request that was never sent follow the URL, so one fetch serves them all;
            // names of a request that was sent keep it and what it brought
            foreach (var name in idDic.Where(p => ReferenceEquals(p.Value, replaced)).Select(p => p.Key).ToArray())
                idDic[name] = request;
        }
        urlDic[full] = request;
        request.method = WebRequest.GET;
        if (pams?.id != null) idDic[pams.id] = request;
        Trace("RequestManager.CreateRequest:" + full);
        return request;
    }

    /// <summary>The receiver for an address by its ending, ignoring case: images, audio clips, else raw bytes.</summary>
    public static DownloadHandler ChooseReceiver(string fullPath)
    {
        static bool Ends(string s, string end) => s.EndsWith(end, StringComparison.CurrentCultureIgnoreCase);
        if (Ends(fullPath, "png") || Ends(fullPath, "jpg") || Ends(fullPath, "jpeg")) return new TextureReceiver(readable: true);
        if (Ends(fullPath, "mp3") || Ends(fullPath, "wmv")) return new AudioClipReceiver(fullPath, AudioFormat.Unknown);
        return new BytesReceiver();
    }

    public WebRequest? GetRequestByID(string id) => idDic.GetValueOrDefault(id);

    public WebRequest GetRequestByURL(string url)
    {
        var full = GetFullPath(url);
        Trace("RequestManager.GetRequestByURL:" + full);
        return urlDic.TryGetValue(full, out var request) ? request : CreateRequest(url);
    }

    public WebRequest GetRequest(string idOrURL) => GetRequestByID(idOrURL) ?? GetRequestByURL(idOrURL);

    public byte[]? GetDataByID(string id) => idDic.TryGetValue(id, out var request) ? DataOf(request) : null;

    public byte[]? GetDataByURL(string url)
    {
        if (urlDic.TryGetValue(url, out var request)) return DataOf(request);
        return urlDic.TryGetValue(GetFullPath(url), out request) ? DataOf(request) : null;
    }

    public byte[]? GetData(string idOrURL) => GetDataByID(idOrURL) ?? GetDataByURL(idOrURL);

    public Texture? GetTexture2DByID(string id) => idDic.TryGetValue(id, out var request) ? TextureOf(request) : null;

    public Texture? GetTexture2DByURL(string url) => TextureOf(GetRequestByURL(url));

    public Texture? GetTexture2D(string idOrURL) => GetTexture2DByID(idOrURL) ?? GetTexture2DByURL(idOrURL);

    /// <summary>A new sprite over the whole texture, pivot at its origin corner; null when there is no texture.</summary>
    public Sprite? GetSprite(string idOrURL)
    {
        var texture = GetTexture2D(idOrURL);
        if (texture == null) return null;
        return new Sprite(texture, 0, 0, texture.width, texture.height, 0, 0);
    }

    public AudioClip? GetAudioClip(string value) =>
        Arrived(GetRequest(value)) is { downloadHandler: AudioClipReceiver r } ? r.audioClip : null;

    // content is there only once a request completed without error
    private static WebRequest? Arrived(WebRequest request) =>
        !request.isDisposed && request.isDone && !request.isNetworkError && !request.isHttpError ? request : null;

    private static Texture? TextureOf(WebRequest request) =>
        Arrived(request) is { downloadHandler: TextureReceiver r } ? r.texture : null;

    // a failed request still gives what it received
    private static byte[]? DataOf(WebRequest request) => !request.isDisposed && request.isDone ? request.data : null;

    private void Trace(string line)
    {
        if (printLog) Log.Info(line);
    }

    // ---- routines kept for callers that post forms or download files ----

    private IEnumerator _Post(string serverURL, List<FormSection> lstformData, Callback<WebRequest>? actionResult)
    {
        var request = WebRequest.Post(serverURL, lstformData);
        yield return request.Send();
        actionResult?.Invoke(request);
    }

    private IEnumerator _DownloadFile(string url, string downloadFilePathAndName, Callback<WebRequest>? actionResult)
    {
        var request = new WebRequest(url, WebRequest.GET, new FileReceiver(downloadFilePathAndName));
        yield return request.Send();
        actionResult?.Invoke(request);
    }
}
