/*
 * Runs web downloads from a list that FrameTick polls. CreateDownload appends an item and may
 * start it at once; FrameTick starts the oldest waiting item when nothing is running, reports
 * progress, hands finished items to their result callback and then sweeps out ended ones. An
 * item's state rests on two fields: its id, set to -1 once it has ended, and its transfer, null
 * until it starts. Ending an item just marks it; the sweep disposes the transfer and drops the
 * entry.
 */
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// A plain download queue by id, with progress and result callbacks; its owner calls
/// <see cref="FrameTick"/> once per frame. Queued items start one at a time; items begun at once run
/// beside them. Each item's result callback runs once, at completion or cancellation.
/// </summary>
public sealed class DownloadManager
{
    public const int INVALID_DOWNLOAD_ID = -1;
    public const int VALID_DOWNLOAD_ID_START = 1;

    public interface IDownloadResult
    {
        string? _pText { get; }
        Texture? _pTexture { get; }
    }

    public interface IDownloadInProgress
    {
        float _pProgress { get; }
        void Cancel();
    }

    public delegate void DResultCallback(IDownloadResult result);
    public delegate void DProgressCallback(IDownloadInProgress progress);

    public sealed class DownloadItem : IDownloadResult, IDownloadInProgress
    {
        public int _id;
        public string _url;
        public WebTransfer? _webRequest;
        public DResultCallback? _onResult;
        public DProgressCallback? _onProgress;
        private Texture? _texture;

        public DownloadItem(int id, string url, DResultCallback? onResult, DProgressCallback? onProgress)
        {
            _id = id;
            _url = url;
            _onResult = onResult;
            _onProgress = onProgress;
        }

        public bool _pIsQueued => _id > 0 && _webRequest == null;
        public bool _pIsActive => _id > 0 && _webRequest != null;
        public bool _pIsEnded => _id == INVALID_DOWNLOAD_ID;

        /// <summary>
        /// Null before the start, an empty string while the transfer runs, the reply's text once it
        /// is done.
        /// </summary>
        public string? _pText => _webRequest?.IsDone == true ? _webRequest.Text : _webRequest == null ? null : "";

        /// <summary>The reply decoded as a PNG or JPEG image, when it is one.</summary>
        public Texture? _pTexture => _texture ??= _webRequest?.Data is { } data ? Texture.FromEncoded(_url, data) : null;

        public float _pProgress => _webRequest?.DownloadProgress ?? 0f;

        public void Start()
        {
            _webRequest = WebTransfer.Get(_url);
            _webRequest.FollowRedirects = true;
            _webRequest.Send();
        }

        public void End() => _id = INVALID_DOWNLOAD_ID;

        /// <summary>
        /// Marks the item ended without running its result callback. Called from a progress
        /// callback, it makes FrameTick skip the completion step in the same pass.
        /// </summary>
        public void Cancel() => _id = INVALID_DOWNLOAD_ID;
    }

    private int _nextDownloadId = VALID_DOWNLOAD_ID_START;
    private readonly List<DownloadItem?> _downloads = new();
    private readonly bool _isAllowAsync;

    public DownloadManager() : this(true) { }

    /// <summary>
    /// With false, BeginDownload queues its item just as QueueDownload does.
    /// </summary>
    public DownloadManager(bool isAllowAsync) => _isAllowAsync = isAllowAsync;

    public IReadOnlyList<DownloadItem?> _pDownloads => _downloads;

    public int? BeginDownload(string url, DResultCallback? onResult, DProgressCallback? onProgress) =>
        CreateDownload(url, onResult, onProgress, _isAllowAsync);

    public int? QueueDownload(string url, DResultCallback? onResult, DProgressCallback? onProgress) =>
        CreateDownload(url, onResult, onProgress, false);

    public int CreateDownload(string url, DResultCallback? onResult, DProgressCallback? onProgress, bool isBegin)
    {
        var item = new DownloadItem(_newDownloadId, url, onResult, onProgress);
        _downloads.Add(item);
        if (isBegin) item.Start();
        return item._id;
    }

    public void CancelDownload(int id) => CancelDownload(FindDownload(id));

    /// <summary>
    /// The entry stays in the list until the next sweep: removing it here would shift the indexes
    /// of FrameTick's loop when a callback cancels an item.
    /// </summary>
    public void CancelDownload(DownloadItem? item)
    {
        if (item == null) return;
        item._onResult?.Invoke(item);
        item._id = INVALID_DOWNLOAD_ID;
    }

    public void EndDownload(DownloadItem? item) => CancelDownload(item);

    public DownloadItem? FindDownload(int id)
    {
        foreach (var item in _downloads)
            if (item != null && item._id == id) return item;
        return null;
    }

    /// <summary>
    /// Each read uses up an id: the first gives 1, the next 2. Read it once per item.
    /// </summary>
    public int _newDownloadId => _nextDownloadId++;

    public void FrameTick()
    {
        // Items begun at once count as active too, so queued ones wait for them. With one begun
        // and two queued, the first queued item starts in the tick after the begun one has ended.
        var anyActive = false;
        foreach (var item in _downloads)
            if (item is { _pIsActive: true }) { anyActive = true; break; }
        if (!anyActive)
            foreach (var item in _downloads)
                if (item is { _pIsQueued: true }) { item.Start(); break; }

        // by index: a callback may queue another download
        for (var i = 0; i < _downloads.Count; i++)
        {
            var item = _downloads[i];
            if (item == null) continue;
            item._onProgress?.Invoke(item);
            // The id is tested again because the progress callback may just have cancelled the
            // item. A failed transfer goes on to the result callback as well; the two outcomes
            // differ here in the log line.
            if (item._id <= 0 || item._webRequest is not { IsDone: true } request) continue;
            if (!string.IsNullOrEmpty(request.Error)) Log.Error("[DownloadManager] Error: " + request.Error);
            else Log.Info("[DownloadManager] Download size: " + request.DownloadedBytes + "B");
            // The sweep below disposes the transfer in this same tick, so the callback is the
            // place to read the text or texture.
            item._onResult?.Invoke(item);
            item._id = INVALID_DOWNLOAD_ID;
        }

        // Runs backwards so that a removal shifts just the entries already visited.
        for (var i = _downloads.Count - 1; i >= 0; i--)
        {
            var item = _downloads[i];
            if (item != null && !item._pIsEnded) continue;
            item?._webRequest?.Dispose();
            _downloads.RemoveAt(i);
        }
    }
}
