/*
 * Each public method starts a routine that builds a request, yields while it is being sent, and
 * resumes to judge the outcome and hand the result to the callback. The private routine with the
 * underscored name does the work, so the public call returns nothing and the callback is the only
 * way back to the caller. The GET and audio routines also enter their request in the owned set and
 * release it in a finally block. Requests left in the set when the object goes away are disposed
 * by the OnDisabled and OnDestroyed hooks.
 */
using System.Collections;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.web;

namespace vantor.io;

/// <summary>
/// One call, one request: GET, file download, texture, asset bundle, audio clip, multipart POST and raw PUT upload.
/// Callbacks run on a later frame; nothing is kept. The requests run as routines on this component's object.
/// </summary>
public class WebRequestManager : Behaviour
{
    private const string FailedLine = "下载失败，请检查网络，或者下载地址是否正确 ";

    // requests disposed when their routine ends, including when the object is switched off or destroyed while waiting
    private readonly HashSet<WebRequest> owned = new();

    public void Get(string url, Callback<WebRequest>? actionResult) => StartRoutine(_Get(url, actionResult));

    public void DownloadFile(string url, string downloadFilePathAndName, Callback<WebRequest>? actionResult) =>
        StartRoutine(_DownloadFile(url, downloadFilePathAndName, actionResult));

    public void GetTexture(string url, Callback<Texture?>? actionResult) => StartRoutine(_GetTexture(url, actionResult));

    public void GetAssetBundle(string url, Callback<AssetBundle?>? actionResult) => StartRoutine(_GetAssetBundle(url, actionResult));

    public void GetAudioClip(string url, Callback<AudioClip?>? actionResult, AudioFormat audioType = AudioFormat.Wav) =>
        StartRoutine(_GetAudioClip(url, actionResult, audioType));

    public void Post(string serverURL, List<FormSection> lstformData, Callback<WebRequest>? actionResult) =>
        StartRoutine(_Post(serverURL, lstformData, actionResult));

    /// <summary>Sends <paramref name="contentBytes"/> to <paramref name="url"/> with PUT; true when it arrived without error.</summary>
    public void UploadByPut(string url, byte[] contentBytes, Callback<bool>? actionResult) =>
        StartRoutine(_UploadByPut(url, contentBytes, actionResult, ""));

    /// <summary>
    /// Either flag is enough, so an answer the server gave with an error status counts as failed
    /// just like a broken connection.
    /// </summary>
    private static bool Failed(WebRequest r) => r.isNetworkError || r.isHttpError;

    private IEnumerator _Get(string url, Callback<WebRequest>? actionResult)
    {
        var request = Own(WebRequest.Get(url));
        try
        {
            // Control leaves here until the request is done; the code below then runs within the
            // same try, so the finally block also covers an exception thrown by the callback.
            yield return request.Send();
            // A failure is only logged and the callback stays silent, so a caller must not wait
            // for it as a sign of completion. On success the request is disposed as soon as the
            // callback returns, so whatever is needed from it must be read inside the callback.
            if (Failed(request)) Log.Info(FailedLine);
            else actionResult?.Invoke(request);
        }
        finally { Release(request); }
    }

    private IEnumerator _DownloadFile(string url, string downloadFilePathAndName, Callback<WebRequest>? actionResult)
    {
        // The receiver is built on the target path, so the response body goes there; the callback
        // gets the request once the transfer has succeeded.
        var request = new WebRequest(url, WebRequest.GET, new FileReceiver(downloadFilePathAndName));
        yield return request.Send();
        if (Failed(request)) Log.Info(FailedLine);
        else actionResult?.Invoke(request);
    }

    private IEnumerator _GetTexture(string url, Callback<Texture?>? actionResult)
    {
        var request = new WebRequest(url) { downloadHandler = new TextureReceiver(readable: true) };
        yield return request.Send();
        if (Failed(request))
        {
            // A failed texture request answers with null, so the callback must handle null as the
            // failure case.
            Log.Info(FailedLine);
            actionResult?.Invoke(null);
        }
        else actionResult?.Invoke(((TextureReceiver)request.downloadHandler!).texture);
    }

    private IEnumerator _GetAssetBundle(string url, Callback<AssetBundle?>? actionResult)
    {
        var request = new WebRequest(url);
        // The receiver takes the address as the request holds it, so the request has to be
        // constructed first.
        request.downloadHandler = new AssetBundleReceiver(request.url!, 4294967295u);
        yield return request.Send();
        if (Failed(request)) Log.Info(FailedLine);
        else actionResult?.Invoke(((AssetBundleReceiver)request.downloadHandler!).assetBundle);
    }

    private IEnumerator _GetAudioClip(string url, Callback<AudioClip?>? actionResult, AudioFormat audioType = AudioFormat.Wav)
    {
        var request = Own(WebRequest.GetAudioClip(url, audioType));
        try
        {
            yield return request.Send();
            if (Failed(request)) Log.Info(FailedLine);
            else actionResult?.Invoke(((AudioClipReceiver)request.downloadHandler!).audioClip);
        }
        finally { Release(request); }
    }

    private IEnumerator _Post(string serverURL, List<FormSection> lstformData, Callback<WebRequest>? actionResult)
    {
        var request = WebRequest.Post(serverURL, lstformData);
        yield return request.Send();
        // No check is made here: the callback receives failed requests too and has to look at the
        // error flags itself.
        actionResult?.Invoke(request);
    }

    private IEnumerator _UploadByPut(string url, byte[] contentBytes, Callback<bool>? actionResult, string contentType = "application/octet-stream")
    {
        var request = new WebRequest(url, WebRequest.PUT, null, new RawUpload(contentBytes) { contentType = contentType });
        yield return request.Send();
        // Success and failure both reach the callback, reduced to one flag; a failure is not
        // logged here.
        actionResult?.Invoke(!Failed(request));
    }

    /// <summary>
    /// Returns its argument so that creation and registration fit in one expression. The caller
    /// pairs it with Release in a finally block.
    /// </summary>
    private WebRequest Own(WebRequest request)
    {
        owned.Add(request);
        return request;
    }

    private void Release(WebRequest request)
    {
        // Taken out of the set first, so a later ReleaseAll does not meet a request that is
        // already disposed.
        owned.Remove(request);
        request.Dispose();
    }

    /// <summary>
    /// Switching off only this component while its object stays active does not meet the condition,
    /// so the pending requests are kept for the routines still waiting on them.
    /// </summary>
    protected override void OnDisabled()
    {
        // the routines stop with the object; their requests go with them
        if (IsDestroyRequested || sceneObject.IsDestroyRequested || !sceneObject.activeInHierarchy) ReleaseAll();
    }

    protected override void OnDestroyed() => ReleaseAll();

    private void ReleaseAll()
    {
        // The loop runs over a copy, so it does not depend on changes to the set during disposal.
        // Clearing afterwards makes a second call, such as destruction after disabling, find
        // nothing to do.
        foreach (var request in owned.ToArray()) request.Dispose();
        owned.Clear();
    }
}
