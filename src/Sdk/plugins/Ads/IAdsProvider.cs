using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>The contract of an ad provider: start, play, banners; it reports loads and closes through the hub's ad event hub.</summary>
public abstract class IAdsProvider : IServiceProvider
{
    /// <summary>Weight for rewarded ads.</summary>
    public int m_RewardWeight;

    /// <summary>Weight for interstitials.</summary>
    public int m_InterstitialWeight;

    /// <summary>Retry limit.</summary>
    public int m_MaxRetryTimes;

    /// <summary>Wait before a retry, in seconds.</summary>
    public float m_RetryCacheWaitSeconds;

    /// <summary>When the last play started.</summary>
    public float m_StartPlayAdsTime;

    /// <summary>How far the current video has played.</summary>
    public AD_PlayingProgress m_VideoPlayProgress;

    /// <summary>Starts the provider; its loads are reported later.</summary>
    public abstract void Initialize();

    /// <summary>True when the provider has started showing an ad of the unit's type.</summary>
    public abstract bool PlayAds(AdsUnitDefine unit, string? placement);

    /// <summary>Drops a unit.</summary>
    public abstract bool DisposeAd(AdsUnitDefine unit);

    /// <summary>Whether the unit can be shown now.</summary>
    public abstract bool IsAdsReady(AdsUnitDefine unit);

    /// <summary>Preloads ads; the result may be null.</summary>
    public abstract List<AdsUnitDefine>? PreloadAds();

    /// <summary>Shows the banner.</summary>
    public abstract void ShowBanner();

    /// <summary>Hides the banner.</summary>
    public abstract void HideBanner();

    /// <summary>Shows the medium rectangle.</summary>
    public abstract void ShowMRec();

    /// <summary>Hides the medium rectangle.</summary>
    public abstract void HideMRec();

    /// <summary>Moves the banner.</summary>
    public abstract void UpdateBannerPosition(float x, float y);

    /// <summary>Moves the medium rectangle.</summary>
    public abstract void UpdateMRECPosition(float x, float y);

    /// <summary>Sets the banner's width.</summary>
    public abstract void SetBannerWidth(float width);

    /// <summary>Marks a device as a test device.</summary>
    public abstract void SetTestDeviceAdvertisingIdentifiers(string? adid);

    /// <inheritdoc />
    public override string ToString() => "[AdProvider.Config myDefine:" + m_PluginDefine + "]";
}
