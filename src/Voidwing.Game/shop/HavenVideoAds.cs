using Voidwing.Platform.Scenes;
using Voidwing.Platform.Services;

namespace Voidwing.Game.Shop;

/// <summary>
/// Shows rewarded videos for the shop panel on its object and grants the video offer when one is
/// watched to the end. It listens only while the panel is active, so a video that ends after the
/// shop was closed grants nothing.
/// </summary>
public class HavenVideoAds : Component, IRewardedVideo
{
    public const string AdCompletedMessage = "Ad completed!";
    public const string AdNotCompletedMessage = "Ad not completed!";
    public const string VideoUnavailableMessage = ShopPurchaser.VideoUnavailableMessage;
    public const string VideoNotReadyMessage = "No video is ready yet. Try again in a moment.";

    /// <summary>The panel on the same object, taken when created.</summary>
    public ShopTooltip? shopTooltip;
    /// <summary>The entry every completed video grants, whichever offer the panel shows.</summary>
    public ShopPurchaser? videoShopPurchaser;

    private IMobileServices? _listening;

    /// <summary>Something the player should read on the panel.</summary>
    public event Action<string>? Notice;

    public string? UnavailableMessage => Runtime.MobileServices.HasRewardedVideo ? null : VideoUnavailableMessage;

    protected override void Awake() => shopTooltip ??= GetComponent<ShopTooltip>();

    protected override void OnEnable()
    {
        if (_listening != null) return;
        _listening = Runtime.MobileServices;
        _listening.RewardedVideoCompleted += RewardedAdCompletedHandler;
        _listening.RewardedVideoSkipped += RewardedAdSkippedHandler;
    }

    protected override void OnDisable()
    {
        if (_listening == null) return;
        _listening.RewardedVideoCompleted -= RewardedAdCompletedHandler;
        _listening.RewardedVideoSkipped -= RewardedAdSkippedHandler;
        _listening = null;
    }

    public void ShowVideoAdvertisement()
    {
        var services = Runtime.MobileServices;
        if (services.IsRewardedVideoReady)
        {
            services.ShowRewardedVideo();
            return;
        }
        // Pressing WATCH and seeing nothing happen reads as a broken button: say why.
        var why = services.HasRewardedVideo ? VideoNotReadyMessage : VideoUnavailableMessage;
        Runtime.Log.Info(why);
        Notice?.Invoke(why);
    }

    public void RewardedAdCompletedHandler(string network, string location)
    {
        Runtime.Log.Info(AdCompletedMessage);
        if (videoShopPurchaser is { IsDestroyed: false } entry) entry.VideoCurrency();
    }

    public void RewardedAdSkippedHandler(string network, string location) => Runtime.Log.Info(AdNotCompletedMessage);
}
