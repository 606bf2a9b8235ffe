namespace Voidwing.Platform.Services;

/// <summary>
/// The services of a desktop build: there is no advert network and no store. Videos are never
/// ready, and every purchase fails with a reason the game can show, so nothing is ever granted
/// for free and the player is never left waiting for an answer that cannot come.
/// </summary>
public sealed class OfflineServices : IMobileServices
{
    public const string StoreUnavailableReason = "The store is not available in this build.";
    public const string InitializedMessage = "Mobile services: no advert network or store in this build.";

    private readonly Runtime _runtime;

    public OfflineServices(Runtime runtime) => _runtime = runtime;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _runtime.Log.Info(InitializedMessage);
    }

    public bool HasRewardedVideo => false;
    public bool IsRewardedVideoReady => false;
    public void ShowRewardedVideo() { }

    // No video is ever shown, so these never fire; subscribing is still allowed.
    public event Action<string, string>? RewardedVideoCompleted { add { } remove { } }
    public event Action<string, string>? RewardedVideoSkipped { add { } remove { } }

    public bool HasStore => false;

    public void PurchaseProduct(string productName)
    {
        var product = new StoreProduct(productName ?? "");
        // Answered like a real store would: later, on the main thread.
        _runtime.Post(() => PurchaseFailed?.Invoke(product, StoreUnavailableReason));
    }

    public event Action<StoreProduct>? PurchaseCompleted { add { } remove { } }
    public event Action<StoreProduct, string>? PurchaseFailed;
}
