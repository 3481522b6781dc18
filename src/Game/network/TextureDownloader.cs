using System.Collections;
using Trekka;
using Trekka.Engine;
using Trekka.Engine.Platform;
using VantryCore.Utils.InternetConnection;

namespace VantryCore.Utils.Downloading;

/// <summary>
/// Fetches pictures one at a time into files and tells its caller when a whole set (a pack) is ready. A
/// picture whose file exists is never fetched again; offline, a job is skipped. A downloaded answer is kept only
/// when it is a whole PNG or JPEG picture (a truncated one is refused), and only at a path inside the game's
/// data folders whose file name is a plain name. A skipped, failed or refused picture does not count toward
/// its pack, so that pack's completion callback never runs; its failure callback runs instead (once a pack).
/// </summary>
public sealed class TextureDownloader : Behaviour
{
    /// <summary>The largest picture file fetched; a larger answer is refused as it comes.</summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    sealed record Job(string Url, string Path, Action? OnComplete, Action? OnFailed);

    readonly List<Job> _downloads = new();

    /// <summary>Jobs still queued, the running one first.</summary>
    public int PendingCount => _downloads.Count;

    /// <summary>Queues one job per pair (file path to url), in the pairs' order; <paramref name="onComplete"/>
    /// runs once every job of the pack has found its file or stored its picture; <paramref name="onFailed"/> runs
    /// once, at the first job of the pack that was skipped, failed or refused.</summary>
    public void StartLoadPack(IReadOnlyDictionary<string, string> imageProps, Action? onComplete = null, Action? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(imageProps);
        int countDownload = 0;
        bool failed = false;
        void Counted()
        {
            countDownload++;
            if (countDownload == imageProps.Count) onComplete?.Invoke();
        }
        void Failed()
        {
            if (failed) return;
            failed = true;
            onFailed?.Invoke();
        }
        foreach (var (path, url) in imageProps.ToArray()) StartLoad(url, path, Counted, Failed);
    }

    /// <summary>A stopped queue forgets its jobs (their packs do not complete), so that a later pack is not held
    /// behind a download that no longer runs.</summary>
    protected override void OnDisabled() => _downloads.Clear();

    void StartLoad(string urlToDownload, string pathToSave, Action? onComplete, Action? onFailed)
    {
        _downloads.Add(new Job(urlToDownload, pathToSave, onComplete, onFailed));
        if (_downloads.Count == 1) Run(_downloads[0]);
    }

    void OnCompleteLoadTexture()
    {
        if (_downloads.Count > 0) _downloads.RemoveAt(0);
        CheckDownloadQueue();
    }

    void CheckDownloadQueue()
    {
        if (_downloads.Count > 0) Run(_downloads[0]);
    }

    void Run(Job job)
    {
        if (!PathAllowed(job.Path))
        {
            Call(job.OnFailed);
            OnCompleteLoadTexture();
            return;
        }
        if (File.Exists(job.Path))
        {
            Call(job.OnComplete);
            OnCompleteLoadTexture();
            return;
        }
        bool online = InternetChecker.Instance is { } checker ? checker.IsInternetAvailable() : Device.IsInternetReachable;
        if (!online)
        {
            Call(job.OnFailed);
            OnCompleteLoadTexture();
            return;
        }
        StartRoutine(DownloadTextureCoroutine(job.Url, bytes =>
        {
            if (bytes != null && SaveTexture(bytes, job.Path)) Call(job.OnComplete);
            else Call(job.OnFailed);
            OnCompleteLoadTexture();
        }));
    }

    static bool PathAllowed(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Picture download: refused the file path \"\": it is empty");
            return false;
        }
        string name = System.IO.Path.GetFileName(path);
        if (!SafeDataPath.IsPlainFileName(name, out var reason) || path.Contains("..", StringComparison.Ordinal))
        {
            Log.Warning($"Picture download: refused the file path \"{path}\": {(reason.Length > 0 ? reason : "it holds \"..\"")}");
            return false;
        }
        if (!SafeDataPath.IsInDataFolders(path))
        {
            Log.Warning($"Picture download: refused the file path \"{path}\": it is outside the data folder");
            return false;
        }
        return true;
    }

    static void Call(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    /// <summary>Fetches one url; gives its bytes, or null when the download failed.</summary>
    IEnumerator DownloadTextureCoroutine(string urlToDownload, Action<byte[]?> onComplete)
    {
        var request = WebRequest.Get(urlToDownload).SetMaxBytes(MaxPictureBytes).Send();
        byte[]? bytes = null;
        try
        {
            yield return request;
            if (request.Error == null) bytes = request.Bytes;
            else Log.Warning("url - " + urlToDownload + "\n error: " + request.Error);
        }
        finally
        {
            request.Dispose();
        }
        onComplete(bytes);
    }

    /// <summary>Writes a whole picture as the file at the path; false (and a warning) when the bytes are missing
    /// or are not a whole picture, or the file cannot be written.</summary>
    static bool SaveTexture(byte[]? data, string path)
    {
        if (data == null)
        {
            Log.Warning("texture data is null");
            return false;
        }
        if (!PictureCheck.IsWholePicture(data, out var reason))
        {
            Log.Warning($"Picture for {path} refused: {reason}");
            return false;
        }
        try
        {
            SafeFile.WriteAllBytes(path, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {path} could not be written: {e.Message}");
            return false;
        }
    }
}
