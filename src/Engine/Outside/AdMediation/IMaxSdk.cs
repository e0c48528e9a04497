namespace Moxaro.Engine.Outside;

/// <summary>The ad-mediation SDK as the host calls it: start with a key, load, ready, show, banners; every callback on the main thread with the ad unit id.</summary>
public interface IMaxSdk
{
    /// <summary>The SDK has started.</summary>
    event Action? SdkInitialized;

    /// <summary>An interstitial loaded.</summary>
    event Action<string>? InterstitialLoaded;

    /// <summary>An interstitial failed to load, with the SDK's code.</summary>
    event Action<string, int>? InterstitialLoadFailed;

    /// <summary>A shown interstitial failed to display, with the SDK's code.</summary>
    event Action<string, int>? InterstitialDisplayFailed;

    /// <summary>An interstitial was closed.</summary>
    event Action<string>? InterstitialHidden;

    /// <summary>An interstitial is on screen.</summary>
    event Action<string>? InterstitialDisplayed;

    /// <summary>An interstitial was clicked.</summary>
    event Action<string>? InterstitialClicked;

    /// <summary>A rewarded ad loaded.</summary>
    event Action<string>? RewardedLoaded;

    /// <summary>A rewarded ad failed to load, with the SDK's code.</summary>
    event Action<string, int>? RewardedLoadFailed;

    /// <summary>A shown rewarded ad failed to display, with the SDK's code.</summary>
    event Action<string, int>? RewardedDisplayFailed;

    /// <summary>A rewarded ad is on screen.</summary>
    event Action<string>? RewardedDisplayed;

    /// <summary>A rewarded ad was clicked.</summary>
    event Action<string>? RewardedClicked;

    /// <summary>A rewarded ad was closed.</summary>
    event Action<string>? RewardedHidden;

    /// <summary>A rewarded ad earned its reward: unit id, label, amount.</summary>
    event Action<string, string, int>? RewardedReceivedReward;

    /// <summary>Sets the SDK key before the start.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; it answers with <see cref="SdkInitialized"/>.</summary>
    void InitializeSdk();

    /// <summary>Loads an interstitial.</summary>
    void LoadInterstitial(string adUnitId);

    /// <summary>Loads a rewarded ad.</summary>
    void LoadRewardedAd(string adUnitId);

    /// <summary>Whether an interstitial is loaded.</summary>
    bool IsInterstitialReady(string adUnitId);

    /// <summary>Whether a rewarded ad is loaded.</summary>
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the loaded interstitial.</summary>
    void ShowInterstitial(string adUnitId, string? placement);

    /// <summary>Shows the loaded rewarded ad.</summary>
    void ShowRewardedAd(string adUnitId, string? placement);

    /// <summary>Creates the banner at the bottom centre.</summary>
    void CreateBanner(string adUnitId);

    /// <summary>Sets the banner's background colour (red, green, blue, alpha from 0 to 1).</summary>
    void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a);

    /// <summary>Shows the banner.</summary>
    void ShowBanner(string adUnitId);

    /// <summary>Hides the banner.</summary>
    void HideBanner(string adUnitId);

    /// <summary>Moves the banner.</summary>
    void UpdateBannerPosition(string adUnitId, float x, float y);

    /// <summary>Sets the banner's width in screen pixels.</summary>
    void SetBannerWidth(string adUnitId, float width);

    /// <summary>Creates the medium rectangle, centred.</summary>
    void CreateMRec(string adUnitId);

    /// <summary>Shows the medium rectangle.</summary>
    void ShowMRec(string adUnitId);

    /// <summary>Hides the medium rectangle.</summary>
    void HideMRec(string adUnitId);

    /// <summary>Moves the medium rectangle.</summary>
    void UpdateMRecPosition(string adUnitId, float x, float y);

    /// <summary>Marks test devices by their advertising ids.</summary>
    void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> ids);
}
