using System.Collections.Concurrent;
using System.Diagnostics;
using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// Asynchronous asset loading by asset key. Requests wait in priority order (higher first, then first
/// come); a bounded number are read and decoded off the main thread at a time, and each request ends in
/// exactly one of its callbacks, delivered on the main thread through the queue.
/// </summary>
public sealed class ResourceComponent
{
    private readonly IAssetSource _source;
    private readonly MainThreadQueue _queue;
    private readonly int _maxConcurrentLoads;
    private readonly ConcurrentDictionary<string, Func<string, byte[], object>> _decoders = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, string> _extensionMap = new(StringComparer.OrdinalIgnoreCase);

    // Guards the waiting queue and the in-flight count, which finishing loads change from pool threads.
    private readonly Lock _lock = new();
    private readonly PriorityQueue<LoadRequest, (int Priority, long Order)> _waiting = new(WaitingOrder.Instance);
    private long _nextOrder;
    private int _loading;

    // Posted assets: both the posting and the delivery happen on the main thread.
    private readonly Stack<PostedLoad> _freePosted = new();
    private readonly Action<object?> _deliverPosted;

    public ResourceComponent(IAssetSource source, MainThreadQueue queue, int maxConcurrentLoads = 4)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrentLoads, 1);
        _source = source;
        _queue = queue;
        _maxConcurrentLoads = maxConcurrentLoads;
        _deliverPosted = DeliverPosted;
    }

    /// <summary>The resource variant chosen from the language ("zh-cn", ...); the desktop packaging has no variants.</summary>
    public string? CurrentVariant { get; set; }

    /// <summary>Loads being read or decoded now.</summary>
    public int LoadingCount
    {
        get
        {
            lock (_lock)
            {
                return _loading;
            }
        }
    }

    /// <summary>Loads waiting for a free slot.</summary>
    public int WaitingCount
    {
        get
        {
            lock (_lock)
            {
                return _waiting.Count;
            }
        }
    }

    /// <summary>Prepares the resources; the packaged files need no scan, so this only completes, through the queue.</summary>
    public void InitResources(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _queue.Post(() => RunContained(onComplete, "Init resources complete callback failure."));
    }

    /// <summary>
    /// Sets how assets of an extension are turned into objects, off the main thread. The decoder is chosen by
    /// the extension of the file read (after <see cref="MapExtension"/>) and is given the asset name and the bytes.
    /// Without a decoder the asset is the byte array.
    /// </summary>
    public void RegisterDecoder(string extension, Func<string, byte[], object> decode)
    {
        AssetNames.CheckExtension(extension, nameof(extension));
        ArgumentNullException.ThrowIfNull(decode);
        _decoders[extension] = decode;
    }

    /// <summary>Keys ending in <paramref name="keyExtension"/> are read from files ending in <paramref name="fileExtension"/>.</summary>
    public void MapExtension(string keyExtension, string fileExtension)
    {
        AssetNames.CheckExtension(keyExtension, nameof(keyExtension));
        AssetNames.CheckExtension(fileExtension, nameof(fileExtension));
        _extensionMap[keyExtension] = fileExtension;
    }

    /// <summary>The file name the source is asked for, for an asset key.</summary>
    public string GetFileName(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var extension = AssetNames.GetExtension(assetName);
        return extension.Length > 0 && _extensionMap.TryGetValue(extension, out var fileExtension)
            ? string.Concat(assetName.AsSpan(0, assetName.Length - extension.Length), fileExtension)
            : assetName;
    }

    /// <summary>
    /// Whether a load of the asset key would find its file in the source (after <see cref="MapExtension"/>): a
    /// file-existence check, answered at once. A name the loader would refuse, or a source that fails, is a no.
    /// </summary>
    public bool HasAsset(string assetName)
    {
        if (AssetNames.GetInvalidReason(assetName) is not null)
        {
            return false;
        }

        try
        {
            return _source.Exists(GetFileName(assetName));
        }
        catch (Exception ex)
        {
            Log.Warning("Can not check asset '{0}': {1}", assetName, ex.Message);
            return false;
        }
    }

    /// <summary>Queues a load; one of the callbacks runs later on the main thread, never inside this call.</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        var request = new LoadRequest(assetName ?? string.Empty, callbacks, userData, Stopwatch.GetTimestamp());
        if (AssetNames.GetInvalidReason(assetName) is { } reason)
        {
            Fail(request, LoadResourceStatus.NotExist, $"Asset name '{request.AssetName}' is refused: {reason}.");
            return;
        }

        lock (_lock)
        {
            _waiting.Enqueue(request, (priority, _nextOrder++));
        }

        StartWaitingLoads();
    }

    /// <summary>
    /// Hands an asset the caller already holds to its success callback the way a load would: later, on the main
    /// thread, through the queue, never inside this call.
    /// </summary>
    internal void PostLoaded(string assetName, object asset, LoadAssetCallbacks callbacks, object? userData)
    {
        // Cached sounds come through here several times a second: the posted item is reused and the callback cached.
        var posted = _freePosted.Count > 0 ? _freePosted.Pop() : new PostedLoad();
        posted.Set(assetName, asset, callbacks, userData);
        _queue.PostOwn(_deliverPosted, posted);
    }

    /// <summary>Assets are plain objects owned by whoever loaded them; there is nothing to release.</summary>
    public void UnloadAsset(object asset)
    {
    }

    private void StartWaitingLoads()
    {
        while (true)
        {
            LoadRequest request;
            lock (_lock)
            {
                if (_loading >= _maxConcurrentLoads || !_waiting.TryDequeue(out request!, out _))
                {
                    return;
                }

                _loading++;
            }

            _ = Task.Run(() => RunAsync(request));
        }
    }

    private async Task RunAsync(LoadRequest request)
    {
        try
        {
            await LoadAsync(request).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Whatever a source or decoder does, the request still ends in a callback.
            Fail(request, LoadResourceStatus.AssetError, $"Can not load asset '{request.AssetName}': {ex.Message}");
        }
        finally
        {
            lock (_lock)
            {
                _loading--;
            }

            StartWaitingLoads();
        }
    }

    private async Task LoadAsync(LoadRequest request)
    {
        var assetName = request.AssetName;
        var fileName = GetFileName(assetName);
        var shownName = fileName == assetName ? $"'{assetName}'" : $"'{assetName}' (file '{fileName}')";
        if (!_source.Exists(fileName))
        {
            Fail(request, LoadResourceStatus.NotExist, $"Asset {shownName} does not exist.");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = await _source.ReadAllBytesAsync(fileName, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail(request, LoadResourceStatus.NotExist, $"Asset {shownName} does not exist.");
            return;
        }
        catch (Exception ex)
        {
            Fail(request, LoadResourceStatus.AssetError, $"Can not read asset {shownName}: {ex.Message}");
            return;
        }

        object asset = bytes;
        if (_decoders.TryGetValue(AssetNames.GetExtension(fileName), out var decode))
        {
            object? decoded;
            try
            {
                decoded = decode(assetName, bytes);
            }
            catch (Exception ex)
            {
                Fail(request, LoadResourceStatus.AssetError, $"Can not decode asset {shownName}: {ex.Message}");
                return;
            }

            if (decoded is null)
            {
                Fail(request, LoadResourceStatus.AssetError, $"Can not decode asset {shownName}: the decoder gave nothing.");
                return;
            }

            asset = decoded;
        }

        var duration = (float)Stopwatch.GetElapsedTime(request.StartTimestamp).TotalSeconds;
        var callbacks = request.Callbacks;
        _queue.Post(() => RunContained(
            () => callbacks.SuccessCallback(assetName, asset, duration, request.UserData),
            $"Load asset '{assetName}' success callback failure."));
    }

    private void Fail(LoadRequest request, LoadResourceStatus status, string message)
    {
        var failure = request.Callbacks.FailureCallback;
        if (failure is null)
        {
            _queue.Post(() => Log.Error("Load asset failure: {0}", message));
            return;
        }

        _queue.Post(() => RunContained(
            () => failure(request.AssetName, status, message, request.UserData),
            $"Load asset '{request.AssetName}' failure callback failure."));
    }

    private static void RunContained(Action action, string faultMessage)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Fault(ex, faultMessage);
        }
    }

    private void DeliverPosted(object? state)
    {
        var posted = (PostedLoad)state!;
        var (assetName, asset, callbacks, userData) = (posted.AssetName, posted.Asset!, posted.Callbacks!, posted.UserData);
        posted.Set(string.Empty, null, null, null);
        _freePosted.Push(posted);
        try
        {
            callbacks.SuccessCallback(assetName, asset, 0f, userData);
        }
        catch (Exception ex)
        {
            // The fault message is made only on a fault.
            Log.Fault(ex, $"Load asset '{assetName}' success callback failure.");
        }
    }

    private sealed class PostedLoad
    {
        public string AssetName { get; private set; } = string.Empty;

        public object? Asset { get; private set; }

        public LoadAssetCallbacks? Callbacks { get; private set; }

        public object? UserData { get; private set; }

        public void Set(string assetName, object? asset, LoadAssetCallbacks? callbacks, object? userData) =>
            (AssetName, Asset, Callbacks, UserData) = (assetName, asset, callbacks, userData);
    }

    private sealed record LoadRequest(string AssetName, LoadAssetCallbacks Callbacks, object? UserData, long StartTimestamp);

    private sealed class WaitingOrder : IComparer<(int Priority, long Order)>
    {
        public static readonly WaitingOrder Instance = new();

        public int Compare((int Priority, long Order) x, (int Priority, long Order) y)
        {
            var byPriority = y.Priority.CompareTo(x.Priority);
            return byPriority != 0 ? byPriority : x.Order.CompareTo(y.Order);
        }
    }
}
