using System.Text;
using System.Text.Json;
using vantor.platform.runtime;
using vantor.platform.serialization;
using vantor.utils;

namespace vantor.io;

/// <summary>
/// Loads the resource list ("resources": [{ "name", "url" }, ...]) and then every resource it names into its request manager,
/// which lives on the same kept object so the resources stay available in every scene.
/// </summary>
public class AssetLoadManager : SingletonMono<AssetLoadManager>
{
    public Callback? onComplete;
    private RequestManager? _requestManager;
    private string? configURL;
    private string? _configStr;
    private JsonDoc? _configData;
    private string? _baseURL;
    public bool _printLog;

    /// <summary>
    /// Whether listed resources may come from network addresses other than the list's own; off by default, so that a
    /// list cannot make the reader's machine contact anyone. Files outside the list's folder are never loaded.
    /// </summary>
    public bool allowNetwork = ResourcePolicy.AllowNetwork;

    /// <summary>
    /// Fetched or added on first use, so setting printLog or baseURL is enough to bring the request
    /// manager into being.
    /// </summary>
    public RequestManager requestManager
    {
        get
        {
            if (!_requestManager) _requestManager = this.GetAddComponent<RequestManager>();
            return _requestManager!;
        }
    }

    public bool printLog
    {
        get => _printLog;
        set
        {
            _printLog = value;
            requestManager.printLog = value;
        }
    }

    public string? baseURL
    {
        get => _baseURL;
        set
        {
            _baseURL = value;
            requestManager.baseUrl = value ?? "";
        }
    }

    public void loadConfigFile(string url)
    {
        Log.Info("loadConfigFile:" + url);
        configURL = url;
        requestManager.Add(url);
        requestManager.onLoadComplete = onConfigComplete;
        requestManager.StartLoad();
    }

    private void onConfigComplete()
    {
        // The request manager has already started a fresh load list when it calls back, so the
        // second batch can be queued from inside this handler.
        requestManager.onLoadComplete = null;
        var bytes = requestManager.GetData(configURL!);
        // Missing data ends as a null _configData, which loadAllByConfig logs before returning.
        _configStr = bytes == null ? null : Utf8(bytes);
        try
        {
            _configData = _configStr == null ? null : JsonDoc.Parse(_configStr);
        }
        catch (JsonException e)
        {
            _configData = null;
            Log.Error(e.Message);
            return;
        }
        loadAllByConfig();
    }

    /// <summary>
    /// Skips a leading byte order mark, which GetString would otherwise keep as a first character
    /// in front of the JSON.
    /// </summary>
    private static string Utf8(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? Encoding.UTF8.GetString(b, 3, b.Length - 3) : Encoding.UTF8.GetString(b);

    public void loadAllByConfig()
    {
        if (_configData == null)
        {
            Log.Info("no configData");
            return;
        }
        var resources = _configData["resources"];
        if (resources == null || !resources.IsArray)
        {
            Log.Info("no resources data");
            return;
        }
        var folder = ResourcePolicy.FolderOf(requestManager.GetFullPath(configURL!));
        for (int i = 0; i < resources.Count; i++)
        {
            var element = resources[i];
            if (element == null || !element.IsObject) continue;
            var url = element["url"]?.ToString();
            if (url == null) continue;
            if (ResourcePolicy.Problem(requestManager.GetFullPath(url), folder, allowNetwork) is { } problem)
            {
                Log.Error($"resource {i} (\"{element["name"]?.ToString()}\"): {url}: {problem}; not loaded");
                continue;
            }
            var param = new RequestParams { id = element["name"]?.ToString() };
            requestManager.Add(url, param);
        }
        requestManager.onLoadComplete = OnAllComplete;
        requestManager.StartLoad();
    }

    protected void OnAllComplete() => onComplete?.Invoke();

    /// <summary>The path component of an address, percent-escaped: absolute ones (containing ":/") alone, others against <see cref="baseURL"/>.</summary>
    public string GetFullPath(string path)
    {
        // Relative paths need baseURL to be set. Standard URI resolution replaces whatever follows
        // the base's last slash: base path "/res/v1" with "a b.png" gives "/res/a%20b.png".
        var uri = path.Contains(":/") ? new Uri(path) : new Uri(new Uri(_baseURL!), path);
        return uri.AbsolutePath;
    }
}
