/*
 * Connects the game's ad requests to the mediation SDK and reports what happens to the hub's ad
 * dispatcher. Initialize reads the configuration, picks one unit id per ad type and starts the
 * SDK; once that is up, OnSdkInitialized attaches the callbacks and asks for the first loads.
 * Rewarded and interstitial ads then run in a cycle: a loaded ad waits for PlayAds, and a close, a
 * failed load or a failed display asks for the next one. The flag m_Need_Reward carries an earned
 * reward from the reward callback to the close callback.
 */
using Moxaro.Engine.Outside;
using Nubrix;
using Nubrix.PluginStructs;

namespace ZorvikU3DSDK;

/// <summary>The ad provider over the mediation SDK: one unit per ad type, loads after start, after every failure and close, reports to the hub's ad event hub.</summary>
public sealed class MaxPlugin : IAdsProvider
{
    /// <summary>
    /// The debounce in milliseconds, shared by the four load methods. It also spaces the retries: a
    /// rewarded or interstitial unit that keeps failing is asked for again about 2 seconds after
    /// each failure, with no limit on the count here.
    /// </summary>
    private const int LoadDebounceMs = 2000;

    private readonly IMaxSdk m_sdk;

    /// <summary>The rewarded ad being shown has earned its reward.</summary>
    public bool m_Need_Reward;

    /// <summary>The rewarded unit id.</summary>
    public string? rewardedAdUnitId;

    /// <summary>The interstitial unit id.</summary>
    public string? interstitialAdUnitId;

    /// <summary>The banner unit id.</summary>
    public string? bannerAdUnitId;

    /// <summary>The medium-rectangle unit id.</summary>
    public string? mrecAdUnitId;

    /// <summary>The "MAX" configuration record, or null.</summary>
    public MAXConfigInfo? m_ConfigInfo;

    /// <summary>A provider over the outside services' ad SDK.</summary>
    public MaxPlugin() : this(OutsideServices.Ads) { }

    /// <summary>A provider over <paramref name="sdk"/>.</summary>
    public MaxPlugin(IMaxSdk sdk) => m_sdk = sdk;

    /// <inheritdoc />
    public override void DisposePlugin(string pluginName) => throw new NotImplementedException();

    /// <inheritdoc />
    public override void Initialize()
    {
        // Subscribed before InitializeSdk, so that a start reported at once is not missed. Each
        // call of Initialize adds another subscription, so one call per SDK instance keeps the
        // events single.
        m_sdk.SdkInitialized += OnSdkInitialized;
        m_ConfigInfo = PluginsInfoManager.Instance.GetPluginConfig<MAXConfigInfo>(Constants.MAX);
        if (m_ConfigInfo == null)
        {
            DebugUtil.LogError("MAX config is null. please check SDKEditor");
            return;
        }
        var setting = PluginSettings.Load().MAX_SDKKey;
        // A non-empty key in the plug-in settings wins over the one in the configuration; with
        // neither, the key is the empty string and the start goes on.
        var key = setting.Length > 0 ? setting : m_ConfigInfo.SDKKey ?? string.Empty;
        m_PluginDefine = new PluginDefine(key, "MAX", "1.0");
        // The first entry of each list is the unit in use; later entries are not read. All four
        // lists need one, because First throws, and it does so before SetSdkKey and InitializeSdk,
        // so an incomplete configuration leaves the SDK unstarted.
        rewardedAdUnitId = First(m_ConfigInfo.AndroidRewardedPlacementsWithEcpmFloor, "rewarded");
        interstitialAdUnitId = First(m_ConfigInfo.AndroidInterstitialPlacementsWithEcpmFloor, "interstitial");
        bannerAdUnitId = First(m_ConfigInfo.AndroidBannerPlacementsWithEcpmFloor, "banner");
        mrecAdUnitId = First(m_ConfigInfo.AndroidMRECPlacementsWithEcpmFloor, "medium-rectangle");
        m_sdk.SetSdkKey(key);
        m_sdk.InitializeSdk();
    }

    /// <inheritdoc />
    public override bool PlayAds(AdsUnitDefine unit, string? placement)
    {
        // Cleared on each attempt, even one that shows nothing, so a reward left from an earlier
        // ad cannot be credited to this one.
        m_Need_Reward = false;
        // The same tests as in IsAdsReady, made again because an ad may have stopped being ready
        // since the caller asked. True means the show was handed to the SDK; the outcome comes
        // through the display, failure and close callbacks.
        if (unit.m_Type == AD_Type.RewardVideo && rewardedAdUnitId != null && m_sdk.IsRewardedAdReady(rewardedAdUnitId))
        {
            m_sdk.ShowRewardedAd(rewardedAdUnitId, placement);
            return true;
        }
        if (unit.m_Type == AD_Type.Interstitial && interstitialAdUnitId != null && m_sdk.IsInterstitialReady(interstitialAdUnitId))
        {
            m_sdk.ShowInterstitial(interstitialAdUnitId, placement);
            return true;
        }
        return false;
    }

    /// <inheritdoc />
    public override bool DisposeAd(AdsUnitDefine unit) => throw new NotImplementedException();

    /// <inheritdoc />
    public override bool IsAdsReady(AdsUnitDefine unit) => unit.m_Type switch
    {
        AD_Type.RewardVideo => rewardedAdUnitId != null && m_sdk.IsRewardedAdReady(rewardedAdUnitId),
        AD_Type.Interstitial => interstitialAdUnitId != null && m_sdk.IsInterstitialReady(interstitialAdUnitId),
        _ => false,
    };

    /// <inheritdoc />
    public override List<AdsUnitDefine>? PreloadAds() => null;

    /// <inheritdoc />
    public override void ShowBanner() => m_sdk.ShowBanner(bannerAdUnitId ?? string.Empty);

    /// <inheritdoc />
    public override void HideBanner() => m_sdk.HideBanner(bannerAdUnitId ?? string.Empty);

    /// <inheritdoc />
    public override void ShowMRec() => m_sdk.ShowMRec(mrecAdUnitId ?? string.Empty);

    /// <inheritdoc />
    public override void HideMRec() => m_sdk.HideMRec(mrecAdUnitId ?? string.Empty);

    /// <inheritdoc />
    public override void UpdateBannerPosition(float x, float y) => m_sdk.UpdateBannerPosition(bannerAdUnitId ?? string.Empty, x, y);

    /// <inheritdoc />
    public override void UpdateMRECPosition(float x, float y) => m_sdk.UpdateMRecPosition(mrecAdUnitId ?? string.Empty, x, y);

    /// <inheritdoc />
    public override void SetBannerWidth(float width) => m_sdk.SetBannerWidth(bannerAdUnitId ?? string.Empty, width);

    /// <inheritdoc />
    public override void SetTestDeviceAdvertisingIdentifiers(string? adid)
    {
        if (string.IsNullOrEmpty(adid)) return;
        m_sdk.SetTestDeviceAdvertisingIdentifiers(new[] { adid });
    }

    /// <summary>Attaches the rewarded callbacks and requests the rewarded load.</summary>
    public void InitializeRewardedAds()
    {
        // Handlers go on before the load is requested, so that its outcome is not missed. They are
        // added on each call, so a second call on the same SDK would make each event run its
        // handler twice, reports and loads included.
        m_sdk.RewardedLoaded += OnRewardedAdLoadedEvent;
        m_sdk.RewardedLoadFailed += OnRewardedAdFailedEvent;
        m_sdk.RewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        m_sdk.RewardedDisplayed += OnRewardedAdDisplayedEvent;
        m_sdk.RewardedClicked += OnRewardedAdClickedEvent;
        m_sdk.RewardedHidden += OnRewardedAdDismissedEvent;
        m_sdk.RewardedReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    /// <summary>Attaches the interstitial callbacks and requests the interstitial load.</summary>
    public void InitializeInterstitialAds()
    {
        m_sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        m_sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
        m_sdk.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        m_sdk.InterstitialHidden += OnInterstitialDismissedEvent;
        m_sdk.InterstitialDisplayed += OnInterstitialDisplayedEvent;
        m_sdk.InterstitialClicked += OnInterstitialClickedEvent;
        LoadInterstitial();
    }

    /// <summary>Requests the banner load.</summary>
    public void InitializeBannerAds() => LoadBannerAd();

    /// <summary>Requests the medium-rectangle load.</summary>
    public void InitializeMrecAds() => LoadMrecAd();

    /// <summary>Requests a rewarded load after the debounce.</summary>
    public void LoadRewardedAd()
    {
        DebugUtil.Log("MaxPlugin : plan to load rewarded adUnit {0}.", rewardedAdUnitId);
        // The id is copied because the delayed action runs later, when the public field may have
        // changed; the load is for the unit that was planned.
        var id = rewardedAdUnitId;
        if (string.IsNullOrEmpty(id)) return;
        DelayActionManager.Instance.DebounceInMainThread(id, LoadDebounceMs, () =>
        {
            DebugUtil.Log("MaxPlugin : plan to load rewarded adUnit {0}.", id);
            m_sdk.LoadRewardedAd(id);
        });
    }

    /// <summary>Requests an interstitial load after the debounce.</summary>
    public void LoadInterstitial()
    {
        DebugUtil.Log("MaxPlugin : plan to load inter adUnit {0}.", interstitialAdUnitId);
        var id = interstitialAdUnitId;
        if (string.IsNullOrEmpty(id)) return;
        // The unit id serves as the debounce key, so rewarded and interstitial requests stay apart
        // as long as their ids differ.
        DelayActionManager.Instance.DebounceInMainThread(id, LoadDebounceMs, () =>
        {
            DebugUtil.Log("MaxPlugin : start to load inter adUnit {0}.", id);
            m_sdk.LoadInterstitial(id);
        });
    }

    /// <summary>Requests the banner's creation after the debounce.</summary>
    public void LoadBannerAd()
    {
        DebugUtil.Log("MaxPlugin : plan to load banner adUnit {0}.", bannerAdUnitId);
        var id = bannerAdUnitId;
        if (string.IsNullOrEmpty(id)) return;
        DelayActionManager.Instance.DebounceInMainThread(id, LoadDebounceMs, () =>
        {
            DebugUtil.Log("MaxPlugin : plan to load banner adUnit {0}.", id);
            // The banner has to exist before its background can be set, so both calls sit in one
            // delayed action in this order.
            m_sdk.CreateBanner(id);
            m_sdk.SetBannerBackgroundColor(id, 0, 0, 0, 0);
        });
    }

    /// <summary>Requests the medium rectangle's creation after the debounce.</summary>
    public void LoadMrecAd()
    {
        DebugUtil.Log("MaxPlugin : plan to load mrec adUnit {0}.", mrecAdUnitId);
        var id = mrecAdUnitId;
        if (string.IsNullOrEmpty(id)) return;
        DelayActionManager.Instance.DebounceInMainThread(id, LoadDebounceMs, () =>
        {
            DebugUtil.Log("MaxPlugin : plan to load mrec adUnit {0}.", id);
            m_sdk.CreateMRec(id);
        });
    }

    /// <summary>
    /// The unit ids are in place by now, since Initialize sets them before it starts the SDK. The
    /// four requests reach the SDK after the debounce, not from within this call.
    /// </summary>
    private void OnSdkInitialized()
    {
        DebugUtil.Log("Max SDK init successfully");
        InitializeRewardedAds();
        InitializeInterstitialAds();
        // Banner and medium rectangle have no callbacks in this class, so their loads are neither
        // reported nor repeated from here.
        LoadBannerAd();
        LoadMrecAd();
    }

#pragma warning disable CS1591 // One handler per SDK callback, named after it.
    public void OnInterstitialLoadedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} is loaded.", adUnitId);
        // Success and failure of a load go to the same hub method: the null error marks success,
        // and OnInterstitialFailedEvent passes an SDKError instead.
        Hub?.ProcessAdsLoaded(new AdsUnitDefine { m_Type = AD_Type.Interstitial, m_PluginName = Constants.MAX }, null);
    }

    public void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        DebugUtil.LogWarning("MaxPlugin : adUnit {0} fail to load.", adUnitId);
        Hub?.ProcessAdsLoaded(new AdsUnitDefine { m_Type = AD_Type.Interstitial, m_PluginName = Constants.MAX, m_Weight = m_InterstitialWeight },
            new SDKError(Constants.kErrorUnknown, 0, "max interstitial load fail"));
        LoadInterstitial();
    }

    public void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} failed to display.", adUnitId);
        // This schedules a delayed request, so asking before the report does not hold the report
        // up. The SDK's errorCode is passed on below, whereas a failed load is reported with 0.
        LoadInterstitial();
        // The core ends the request it handed over; without this report it would wait for a close that never comes.
        Hub?.ProcessAdsDisplayFailed(new AdsUnitDefine { m_Type = AD_Type.Interstitial, m_PluginName = Constants.MAX },
            new SDKError(Constants.kErrorChannelError, errorCode, "max interstitial display fail"));
    }

    public void OnInterstitialDismissedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} is closed.", adUnitId);
        LoadInterstitial();
        Hub?.ProcessAdsPlayFinished(new AdsUnitDefine { m_Type = AD_Type.Interstitial, m_PluginName = Constants.MAX, m_Weight = m_InterstitialWeight }, null);
    }

    public void OnInterstitialDisplayedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} displayed.", adUnitId);
        // Without a login service nothing is logged. Where that service is the Facebook plug-in,
        // this becomes the app event AdImpression with ad_type Interstitial.
        SDK.GetInstance().loginService?.LogAdEvent(AD_Type.Interstitial, AD_Event_Type.Impression);
    }

    public void OnInterstitialClickedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} clicked.", adUnitId);
        SDK.GetInstance().loginService?.LogAdEvent(AD_Type.Interstitial, AD_Event_Type.Click);
    }

    public void OnRewardedAdLoadedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} is loaded.", adUnitId);
        Hub?.ProcessAdsLoaded(new AdsUnitDefine { m_Type = AD_Type.RewardVideo, m_PluginName = Constants.MAX }, null);
    }

    public void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} failed to load.", adUnitId);
        Hub?.ProcessAdsLoaded(new AdsUnitDefine { m_Type = AD_Type.RewardVideo, m_PluginName = Constants.MAX, m_Weight = m_InterstitialWeight },
            new SDKError(Constants.kErrorUnknown, 0, "max rewarded load fail"));
        LoadRewardedAd();
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} failed to display.", adUnitId);
        LoadRewardedAd();
        Hub?.ProcessAdsDisplayFailed(new AdsUnitDefine { m_Type = AD_Type.RewardVideo, m_PluginName = Constants.MAX },
            new SDKError(Constants.kErrorChannelError, errorCode, "max rewarded display fail"));
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} displayed.", adUnitId);
        SDK.GetInstance().loginService?.LogAdEvent(AD_Type.RewardVideo, AD_Event_Type.Impression);
    }

    public void OnRewardedAdClickedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} clicked.", adUnitId);
        SDK.GetInstance().loginService?.LogAdEvent(AD_Type.RewardVideo, AD_Event_Type.Click);
    }

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, string label, int amount)
    {
        // The reward is noted here, not reported; the hub hears of it from
        // OnRewardedAdDismissedEvent when the ad closes.
        m_Need_Reward = true;
        DebugUtil.Log("MaxPlugin : adUnit {0} received reward.", adUnitId);
    }

    public void OnRewardedAdDismissedEvent(string adUnitId)
    {
        DebugUtil.Log("MaxPlugin : adUnit {0} dismissed.", adUnitId);
        var unit = new AdsUnitDefine { m_Type = AD_Type.RewardVideo, m_PluginName = m_PluginDefine.m_PluginName, m_PluginParam = m_PluginDefine.m_PluginParam };
        Hub?.ProcessAdsPlayFinished(unit, null);
        // An ad closed after its reward event gives the finished report and then the watched one;
        // an ad closed early gives the finished report alone. Lowering the flag keeps one reward
        // from being reported at a second close.
        if (m_Need_Reward)
        {
            Hub?.ProcessAdsWatched(unit);
            m_Need_Reward = false;
        }
        LoadRewardedAd();
    }
#pragma warning restore CS1591

    /// <summary>
    /// Looked up at each use, so a dispatcher set or replaced later is picked up. While it is null
    /// the reports are skipped, but the loads that follow a close or a failure still go ahead.
    /// </summary>
    private static AdsEventDispatcher? Hub => SDK.GetInstance().m_AdsDispather;

    // A missing or empty list stops the start before the SDK is asked for anything.
    private static string First(List<KVPair>? list, string kind)
    {
        if (list == null || list.Count == 0) throw new InvalidOperationException("The MAX configuration has no Android " + kind + " unit.");
        return list[0].key;
    }
}
