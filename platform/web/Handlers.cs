/*
 * Turns the body of a web response into a usable result and supplies the bodies of uploads.
 * WebRequest passes a successful body to Receive on a worker thread, which stores the raw bytes
 * and then lets the subclass's Process build a texture, clip, file or bundle. A body with an error
 * status goes to KeepRaw instead, and disposing the request calls Release. Results should be read
 * only once the request is done, since the worker fills them in. On the sending side, WebRequest
 * reads the bytes and content type of an UploadHandler, and its Post method joins FormSection
 * objects into one multipart body.
 */
using ICSharpCode.SharpZipLib.Zip;
using vantor.platform.media;

namespace vantor.platform.web;

/// <summary>Decides what a response body becomes.</summary>
public abstract class DownloadHandler
{
    private byte[]? _bytes;
    private bool _released;

    /// <summary>The received bytes; null before completion.</summary>
    public virtual byte[]? data => _released ? throw new ObjectDisposedException(GetType().Name, "The request has been disposed.") : _bytes;

    /// <summary>
    /// Decoded again on each read, so keep the string when it is needed repeatedly.
    /// </summary>
    public virtual string? text => data == null ? null : System.Text.Encoding.UTF8.GetString(StripBom(data));

    private static byte[] StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    internal async Task Receive(byte[] body, CancellationToken token)
    {
        // Stored before Process runs, so the raw bytes remain readable when decoding throws;
        // WebRequest reports that exception as a network error.
        _bytes = body;
        await Process(body, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Skips Process, so an error page is neither decoded as an asset nor written to the target
    /// file.
    /// </summary>
    internal void KeepRaw(byte[] body) => _bytes = body;

    /// <summary>Runs off the main thread once the body has arrived.</summary>
    protected virtual Task Process(byte[] body, CancellationToken token) => Task.CompletedTask;

    /// <summary>
    /// Only sets a flag: data and text throw from then on, while results already built, such as a
    /// texture, stay readable.
    /// </summary>
    internal void Release() => _released = true;
}

/// <summary>Keeps the bytes (and text).</summary>
public sealed class BytesReceiver : DownloadHandler { }

/// <summary>Decodes an image into a texture.</summary>
public sealed class TextureReceiver : DownloadHandler
{
    public TextureReceiver(bool readable = true) => this.readable = readable;
    public bool readable { get; }
    public Texture? texture { get; private set; }

    protected override Task Process(byte[] body, CancellationToken token)
    {
        texture = Texture.FromBytes(body);
        return Task.CompletedTask;
    }
}

/// <summary>Makes an audio clip; the format is detected from the bytes unless given.</summary>
public sealed class AudioClipReceiver : DownloadHandler
{
    private readonly string _url;
    private readonly AudioFormat _format;

    public AudioClipReceiver(string url, AudioFormat format)
    {
        this._url = url;
        this._format = format;
    }

    public AudioClip? audioClip { get; private set; }

    protected override Task Process(byte[] body, CancellationToken token)
    {
        var name = Path.GetFileNameWithoutExtension(_url.Split('?')[0]);
        // An Unknown format is chosen here from the URL's extension, not from the body.
        audioClip = AudioClip.FromBytes(name, body, _format == AudioFormat.Unknown ? AudioClip.FormatFromExtension(_url) : _format);
        return Task.CompletedTask;
    }
}

/// <summary>Writes the body to a file.</summary>
public sealed class FileReceiver : DownloadHandler
{
    public FileReceiver(string path) => this.path = path;
    public string path { get; }

    protected override async Task Process(byte[] body, CancellationToken token)
    {
        // The full path gives even a bare file name a directory, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and then moved over it, so a cancelled or failed write leaves
        // an existing target untouched. A leftover ".part" file is overwritten by the next
        // attempt.
        var tmp = path + ".part";
        await File.WriteAllBytesAsync(tmp, body, token).ConfigureAwait(false);
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>Reads a package of named assets (a zip archive).</summary>
public sealed class AssetBundleReceiver : DownloadHandler
{
    private readonly uint _crc;

    public AssetBundleReceiver(string url, uint crc)
    {
        this.url = url;
        this._crc = crc;
    }

    public string url { get; }
    public AssetBundle? assetBundle { get; private set; }

    protected override Task Process(byte[] body, CancellationToken token)
    {
        // An unreadable archive gives a null bundle without failing the request, so callers must
        // check for null.
        assetBundle = AssetBundle.FromBytes(Path.GetFileNameWithoutExtension(url.Split('?')[0]), body);
        return Task.CompletedTask;
    }
}

/// <summary>A package of named assets: a zip archive whose entries are loaded by name (with or without extension).</summary>
public sealed class AssetBundle
{
    /// <summary>
    /// Holds each entry unpacked in memory; keys are case-sensitive paths with forward slashes.
    /// </summary>
    private readonly Dictionary<string, byte[]> _entries;

    private AssetBundle(string name, Dictionary<string, byte[]> entries)
    {
        this.name = name;
        this._entries = entries;
    }

    public string name { get; }

    public static AssetBundle? FromBytes(string name, byte[] zip)
    {
        try
        {
            var map = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            using var zf = new ZipFile(new MemoryStream(zip));
            foreach (ZipEntry e in zf)
            {
                if (!e.IsFile) continue;
                using var s = zf.GetInputStream(e);
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                // "ui\icon.png" is stored as "ui/icon.png"; if two entries end up with the same
                // name, the later one wins.
                map[e.Name.Replace('\\', '/')] = ms.ToArray();
            }
            return new AssetBundle(name, map);
        }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// A live view of the keys, which becomes empty after Unload.
    /// </summary>
    public IReadOnlyCollection<string> GetAllAssetNames() => _entries.Keys;

    public bool Contains(string assetName) => Find(assetName) != null;

    private byte[]? Find(string assetName)
    {
        if (_entries.TryGetValue(assetName, out var b)) return b;
        // Without an exact match, "ui/icon.png" is still found by "icon" or "icon.png", but not by
        // "ui/icon". If several entries fit, the first one enumerated is returned, so use full
        // paths where names repeat.
        foreach (var (k, v) in _entries)
            if (Path.GetFileNameWithoutExtension(k) == assetName || k.EndsWith("/" + assetName, StringComparison.Ordinal)) return v;
        return null;
    }

    /// <summary>
    /// Hands out the stored array itself, so changing it alters what later loads see.
    /// </summary>
    public byte[]? LoadBytes(string assetName) => Find(assetName);

    public string? LoadText(string assetName) => Find(assetName) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;

    public Texture? LoadTexture(string assetName) => Find(assetName) is { } b ? Texture.FromBytes(b) : null;

    public AudioClip? LoadAudioClip(string assetName) => Find(assetName) is { } b ? AudioClip.FromBytes(assetName, b) : null;

    /// <summary>
    /// Later lookups return null rather than throw; arrays already handed out stay valid.
    /// </summary>
    public void Unload() => _entries.Clear();
}

/// <summary>A body to upload.</summary>
public abstract class UploadHandler
{
    public abstract byte[] data { get; }
    public string? contentType { get; set; }
}

public sealed class RawUpload : UploadHandler
{
    private readonly byte[] _bytes;
    /// <summary>
    /// The array is not copied, so leave it unchanged until the request has finished.
    /// </summary>
    public RawUpload(byte[] bytes) => this._bytes = bytes;
    public override byte[] data => _bytes;
}

/// <summary>One section of a multipart form.</summary>
public class FormSection
{
    /// <summary>
    /// The chained constructor leaves the type null because there is no file name; the body then
    /// sets it to text.
    /// </summary>
    public FormSection(string name, string value) : this(name, System.Text.Encoding.UTF8.GetBytes(value)) { contentType = "text/plain; charset=utf-8"; }

    public FormSection(string name, byte[] data, string? fileName = null, string? contentType = null)
    {
        this.name = name;
        this.data = data;
        this.fileName = fileName;
        // A file without a type is sent as generic binary. With neither, the type stays null and
        // Post omits the section's Content-Type line.
        this.contentType = contentType ?? (fileName != null ? "application/octet-stream" : null);
    }

    public string name { get; }
    public byte[] data { get; }
    public string? fileName { get; }
    public string? contentType { get; }
}
