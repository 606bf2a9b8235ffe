namespace Voidwing.Platform.Services;

/// <summary>A real-money product of the store, as the store reports it back.</summary>
public sealed record StoreProduct(string Name);

/// <summary>
/// The advert network and the app store of the device the game runs on. Requests return at once;
/// every outcome arrives later as an event, raised on the main thread (through
/// <see cref="Runtime.Post"/>) so handlers may touch game objects.
/// </summary>
public interface IMobileServices
{
    bool IsInitialized { get; }
    void Initialize();

    /// <summary>False when this build has no advert network at all (as opposed to no video loaded yet).</summary>
    bool HasRewardedVideo { get; }
    bool IsRewardedVideoReady { get; }
    /// <summary>Shows the loaded video; does nothing when none is ready.</summary>
    void ShowRewardedVideo();
    /// <summary>The video was watched to the end: (network, placement).</summary>
    event Action<string, string>? RewardedVideoCompleted;
    /// <summary>The video was closed early: (network, placement).</summary>
    event Action<string, string>? RewardedVideoSkipped;

    /// <summary>False when this build has no store at all.</summary>
    bool HasStore { get; }
    /// <summary>Asks the store to sell the product; ends in exactly one of the two purchase events.</summary>
    void PurchaseProduct(string productName);
    event Action<StoreProduct>? PurchaseCompleted;
    /// <summary>The purchase did not happen: (product, a reason fit to show the player).</summary>
    event Action<StoreProduct, string>? PurchaseFailed;
}
