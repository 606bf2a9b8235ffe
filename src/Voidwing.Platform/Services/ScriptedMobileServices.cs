namespace Voidwing.Platform.Services;

/// <summary>
/// Services driven by hand, for tests and playtests: the caller decides when a video is loaded and
/// how each shown video or requested purchase ends. Outcomes are delivered like a device's would,
/// on the main thread at the end of the next frame, and only for a video actually shown or a
/// purchase actually requested (a network never reports the end of a video it did not play).
/// Commands may be given from any thread.
/// </summary>
public sealed class ScriptedMobileServices : IMobileServices
{
    public const string DefaultNetwork = "scripted";
    public const string DefaultPlacement = "rewardedVideo";
    public const string DefaultFailureReason = "The purchase was cancelled.";

    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private readonly List<string> _pending = new();
    private readonly List<string> _requested = new();
    private bool _videoReady;
    private bool _videoPlaying;
    private int _videosShown;

    public ScriptedMobileServices(Runtime runtime) => _runtime = runtime;

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }

    public void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
    }

    public bool HasRewardedVideo { get; set; } = true;
    public bool HasStore { get; set; } = true;

    /// <summary>Whether a video is loaded; showing one uses it up.</summary>
    public bool VideoReady
    {
        get { lock (_gate) return _videoReady; }
        set { lock (_gate) _videoReady = value; }
    }

    public bool IsRewardedVideoReady => VideoReady;
    public bool VideoPlaying { get { lock (_gate) return _videoPlaying; } }
    public int VideosShown { get { lock (_gate) return _videosShown; } }

    /// <summary>Every product asked for, in order.</summary>
    public IReadOnlyList<string> Requested { get { lock (_gate) return _requested.ToArray(); } }

    public event Action<string, string>? RewardedVideoCompleted;
    public event Action<string, string>? RewardedVideoSkipped;
    public event Action<StoreProduct>? PurchaseCompleted;
    public event Action<StoreProduct, string>? PurchaseFailed;

    public void ShowRewardedVideo()
    {
        lock (_gate)
        {
            if (!_videoReady || _videoPlaying) return;
            _videoReady = false;
            _videoPlaying = true;
            _videosShown++;
        }
    }

    public void CompleteVideo(string network = DefaultNetwork, string placement = DefaultPlacement)
    {
        EndVideo();
        _runtime.Post(() => RewardedVideoCompleted?.Invoke(network, placement));
    }

    public void SkipVideo(string network = DefaultNetwork, string placement = DefaultPlacement)
    {
        EndVideo();
        _runtime.Post(() => RewardedVideoSkipped?.Invoke(network, placement));
    }

    public void PurchaseProduct(string productName)
    {
        lock (_gate)
        {
            _requested.Add(productName ?? "");
            _pending.Add(productName ?? "");
        }
    }

    public void CompletePurchase(string productName)
    {
        var product = TakePending(productName);
        _runtime.Post(() => PurchaseCompleted?.Invoke(product));
    }

    public void FailPurchase(string productName, string reason = DefaultFailureReason)
    {
        var product = TakePending(productName);
        _runtime.Post(() => PurchaseFailed?.Invoke(product, reason));
    }

    private void EndVideo()
    {
        lock (_gate)
        {
            if (!_videoPlaying) throw new InvalidOperationException("No rewarded video is playing.");
            _videoPlaying = false;
        }
    }

    private StoreProduct TakePending(string productName)
    {
        lock (_gate)
        {
            if (!_pending.Remove(productName))
                throw new InvalidOperationException($"No purchase of \"{productName}\" is in progress.");
        }
        return new StoreProduct(productName);
    }
}
