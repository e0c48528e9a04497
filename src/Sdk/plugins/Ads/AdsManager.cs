using System.Collections.Concurrent;
using Moxaro.Engine.Net;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network.API.Protocol;
using AdEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.AdEventType;

namespace Nubrix;

/// <summary>The ad mediation manager: ready units per type, the pick and play, and the provider reports turned into main-thread completions and analytics records.</summary>
public sealed class AdsManager
{
    private const int LockTimeoutMs = 200;

    private static readonly object syslock = new();
    private static volatile AdsManager? instance;

    private readonly ReaderWriterLockSlim callbackLock = new(LockRecursionPolicy.NoRecursion);
    private readonly Queue<Action?> callbackActionQueue = new();
    // Actions whose lock try timed out wait here (lock-free) and join the queue at the next drain, so none is lost.
    private readonly ConcurrentQueue<Action?> m_retryQueue = new();

    private Action? m_PlayInterstitialCallback;
    private Action? m_PlayRewardCallback;
    // The failure callbacks of the requests being shown: a rewarded ad closed unrewarded or an ad that failed to display ends through them.
    private Action? m_PlayInterstitialFailed;
    private Action? m_PlayRewardFailed;
    private bool m_RewardEarned;

    /// <summary>Loaded interstitial units, kept sorted.</summary>
    public readonly List<AdsUnitDefine> m_InterstitialReady = new();

    /// <summary>Loaded rewarded units, kept sorted.</summary>
    public readonly List<AdsUnitDefine> m_RewardReady = new();

    /// <summary>Providers by name.</summary>
    public readonly Dictionary<string, IAdsProvider> m_PluginsMap = new(StringComparer.Ordinal);

    /// <summary>Provider weights.</summary>
    public readonly Dictionary<IAdsProvider, int> m_ProviderWeightMap = new();

    /// <summary>Makes the provider the start creates; the MAX provider unless a test swaps it.</summary>
    internal static Func<IAdsProvider> ProviderFactory { get; set; } = static () => new MaxPlugin();

    private AdsManager() => TimerManager.Instance.AddDelegate(Update);

    /// <summary>The one manager; created on first use, from the main thread.</summary>
    public static AdsManager Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (syslock) return instance ??= new AdsManager();
        }
    }

    /// <summary>Starts the provider, attaches the handlers and starts the loads.</summary>
    public void Initialize(bool isLowPowerDevice)
    {
        var config = AdConfig.Instance;
        var networks = new List<(string Name, int Weight)>();
        foreach (var (name, weight) in config.AdWeight)
        {
            if (weight > 0) networks.Add((name, weight));
        }
        foreach (var (name, weight) in config.InterstitialWeight)
        {
            if (weight > 0 && !networks.Exists(n => n.Name == name)) networks.Add((name, weight));
        }
        foreach (var (name, weight) in networks)
        {
            if (isLowPowerDevice && name is Constants.IronSource or Constants.UnityAds or Constants.AppLovin or Constants.AdColony or Constants.Chartboost)
                DebugUtil.Log("AdManager 低端机型 不初始化{0}平台", name);
            else
                DebugUtil.Log("Plugin {0} weight {1}", name, weight);
        }
        var provider = ProviderFactory();
        provider.Initialize();
        m_PluginsMap[Constants.MAX] = provider;
        m_ProviderWeightMap[provider] = 100;

        var hub = SDK.GetInstance().m_AdsDispather;
        if (hub != null)
        {
            hub.onAdsLoadFinish += OnAdsLoadFinish;
            hub.onAdsPlayFinish += OnAdsPlayFinish;
            hub.onAdsAvailabilityChanged += OnAdsAvailabilityChanged;
            hub.onAdsWatched += OnAdsWatched;
            hub.onAdsClick += OnAdsClick;
            hub.onAdsImpression += OnAdsImpression;
            hub.onAdsDisplayFailed += OnAdsDisplayFailed;
        }
        m_InterstitialReady.Clear();
        m_RewardReady.Clear();
        foreach (var p in m_PluginsMap.Values) _ = p.PreloadAds();
    }

    /// <summary>The per-frame drain of the main-thread action queue.</summary>
    public void Update(float delta)
    {
        var held = callbackLock.IsWriteLockHeld;
        if (!held && !callbackLock.TryEnterWriteLock(LockTimeoutMs)) return;
        try
        {
            while (m_retryQueue.TryDequeue(out var late)) callbackActionQueue.Enqueue(late);
            while (callbackActionQueue.Count > 0)
            {
                var action = callbackActionQueue.Dequeue();
                action?.Invoke();
            }
        }
        finally
        {
            if (!held) Release();
        }
    }

    /// <summary>Plays the best interstitial; <paramref name="onFailed"/> runs inside the call when nothing can be played.</summary>
    public void PlayInterstitial(Action? callback, string? placement, Action? onFailed)
    {
        var unit = AdDispatcher.PickAdsUnitDefine(m_InterstitialReady, true);
        if (unit == null)
        {
            onFailed?.Invoke();
            return;
        }
        m_PlayInterstitialCallback = callback;
        if (!Play(unit, placement))
        {
            onFailed?.Invoke();
            return;
        }
        m_PlayInterstitialFailed = onFailed;
    }

    /// <summary>Plays the best rewarded ad; <paramref name="onFailed"/> runs inside the call when nothing can be played, or later when the ad ends unrewarded.</summary>
    public void PlayReward(Action? callback, string? placement, Action? onFailed)
    {
        if (!IsRewardReady())
        {
            onFailed?.Invoke();
            return;
        }
        var unit = AdDispatcher.PickAdsUnitDefine(m_RewardReady, true)!;
        m_PlayRewardCallback = callback;
        m_RewardEarned = false;
        if (!Play(unit, placement))
        {
            onFailed?.Invoke();
            return;
        }
        m_PlayRewardFailed = onFailed;
    }

    /// <summary>Reachable and at least one interstitial loaded.</summary>
    public bool IsInterstitialReady() => Reachable() && m_InterstitialReady.Count > 0;

    /// <summary>Reachable and at least one rewarded ad loaded.</summary>
    public bool IsRewardReady() => Reachable() && m_RewardReady.Count > 0;

    /// <summary>The number of loaded interstitials.</summary>
    public int InterstitialBufferCount() => m_InterstitialReady.Count;

    /// <summary>The number of loaded rewarded ads.</summary>
    public int RewardBufferCount() => m_RewardReady.Count;

    /// <summary>The interstitial ready list as text, one unit a line.</summary>
    public string InterstitialStatus() => Status(m_InterstitialReady);

    /// <summary>The rewarded ready list as text, one unit a line.</summary>
    public string RewardVideoStatus() => Status(m_RewardReady);

    /// <summary>Shows the banner.</summary>
    public void ShowBanner() => Max?.ShowBanner();

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => Max?.HideBanner();

    /// <summary>Shows the medium rectangle.</summary>
    public void ShowMrec() => Max?.ShowMRec();

    /// <summary>Hides the medium rectangle.</summary>
    public void HideMrec() => Max?.HideMRec();

    /// <summary>Moves the banner.</summary>
    public void UpdateBannerPosition(float x, float y) => Max?.UpdateBannerPosition(x, y);

    /// <summary>Moves the medium rectangle.</summary>
    public void UpdateMRECPosition(float x, float y) => Max?.UpdateMRECPosition(x, y);

    /// <summary>Sets the banner's width.</summary>
    public void SetBannerWidth(float width) => Max?.SetBannerWidth(width);

    /// <summary>Marks a test device on every provider.</summary>
    public void SetTestDeviceAdvertisingIdentifiers(string? adid)
    {
        if (string.IsNullOrEmpty(adid)) return;
        foreach (var p in m_PluginsMap.Values) p.SetTestDeviceAdvertisingIdentifiers(adid);
    }

    /// <summary>A rewarded ad without placement or failure callback.</summary>
    public void ShowOfferWall(Action? callback) => PlayReward(callback, null, null);

    /// <summary>Whether a rewarded ad is ready.</summary>
    public bool IsOfferWallReady() => IsRewardReady();

    /// <summary>Detaches the load, play-finish, availability and watched handlers.</summary>
    public void Clear()
    {
        var hub = SDK.GetInstance().m_AdsDispather;
        if (hub == null) return;
        hub.onAdsLoadFinish -= OnAdsLoadFinish;
        hub.onAdsPlayFinish -= OnAdsPlayFinish;
        hub.onAdsAvailabilityChanged -= OnAdsAvailabilityChanged;
        hub.onAdsWatched -= OnAdsWatched;
    }

    private IAdsProvider? Max => m_PluginsMap.GetValueOrDefault(Constants.MAX);

    private bool Play(AdsUnitDefine unit, string? placement)
    {
        if (unit.m_PluginName == null || !m_PluginsMap.TryGetValue(unit.m_PluginName, out var provider)) return false;
        if (!provider.PlayAds(unit, placement)) return false;
        SDK.GetInstance().loginService?.LogAdEvent(unit.m_Type, AD_Event_Type.Impression);
        QueueRecord(unit, AdEventType.PlayStart);
        return true;
    }

    private void OnAdsLoadFinish(AdsUnitDefine? unit, SDKError? error)
    {
        if (error != null && error.err != Constants.kErrorSuccess && error.err != Constants.kErrorDelayed) return;
        if (unit == null)
        {
            SDK.FormatDebug("the coming unit is nulllllllllllll");
            return;
        }
        if (unit.m_Type == AD_Type.RewardVideo)
        {
            m_RewardReady.Add(unit);
            AdDispatcher.SortAdUnits(m_RewardReady);
        }
        else if (unit.m_Type == AD_Type.Interstitial)
        {
            m_InterstitialReady.Add(unit);
            AdDispatcher.SortAdUnits(m_InterstitialReady);
        }
        QueueRecord(unit, AdEventType.Fill);
    }

    private void OnAdsPlayFinish(AdsUnitDefine? unit, SDKError? error)
    {
        DebugUtil.Log("AdsManager.OnAdsPlayFinish ----> ads play finished for id:{0}, error is {1}", PluginDefine.Redact(unit?.m_PluginParam), error?.ToString() ?? "null");
        if (unit == null) return;
        QueueRecord(unit, AdEventType.PlayFinish);
        if (!unit.m_DestorySelf) return;
        if (unit.m_Type == AD_Type.RewardVideo)
        {
            m_RewardReady.Remove(unit);
            Enqueue(ZorvikU3DSDK.Audio.AudioManager.ResumeAllMusic);
            // The watched report follows this one inside the same close; by the drain it is known whether the reward came.
            Enqueue(SettleReward);
        }
        else if (unit.m_Type == AD_Type.Interstitial)
        {
            m_PlayInterstitialFailed = null;
            if (m_PlayInterstitialCallback != null) Enqueue(() => m_PlayInterstitialCallback?.Invoke());
            m_InterstitialReady.Remove(unit);
        }
    }

    private void OnAdsWatched(AdsUnitDefine? unit)
    {
        if (unit == null) return;
        if (unit.m_Type == AD_Type.Interstitial)
        {
            if (unit.m_DestorySelf) m_InterstitialReady.Remove(unit);
        }
        else if (unit.m_Type == AD_Type.RewardVideo)
        {
            if (m_PlayRewardCallback != null)
            {
                m_RewardEarned = true;
                m_PlayRewardFailed = null;
                Enqueue(() =>
                {
                    var callback = m_PlayRewardCallback;
                    m_PlayRewardCallback = null;
                    callback?.Invoke();
                });
            }
            if (unit.m_DestorySelf) m_RewardReady.Remove(unit);
        }
    }

    private void OnAdsDisplayFailed(AdsUnitDefine? unit, SDKError? error)
    {
        DebugUtil.Log("AdsManager.OnAdsDisplayFailed ----> ads failed to display for id:{0}, error is {1}", PluginDefine.Redact(unit?.m_PluginParam), error?.ToString() ?? "null");
        if (unit?.m_Type == AD_Type.RewardVideo)
        {
            var failed = m_PlayRewardFailed;
            m_PlayRewardFailed = null;
            m_PlayRewardCallback = null;
            if (failed != null) Enqueue(failed);
        }
        else if (unit?.m_Type == AD_Type.Interstitial)
        {
            var failed = m_PlayInterstitialFailed;
            m_PlayInterstitialFailed = null;
            m_PlayInterstitialCallback = null;
            if (failed != null) Enqueue(failed);
        }
    }

    private void SettleReward()
    {
        if (m_RewardEarned) return;
        var failed = m_PlayRewardFailed;
        m_PlayRewardFailed = null;
        m_PlayRewardCallback = null;
        failed?.Invoke();
    }

    private void OnAdsClick(AdsUnitDefine? unit)
    {
        if (unit != null) SDK.GetInstance().loginService?.LogAdEvent(unit.m_Type, AD_Event_Type.Click);
    }

    private void OnAdsImpression(AdsUnitDefine? unit)
    {
        if (unit != null) SDK.GetInstance().loginService?.LogAdEvent(unit.m_Type, AD_Event_Type.Impression);
    }

    private void OnAdsAvailabilityChanged(AdsUnitDefine? unit, bool newState) =>
        DebugUtil.Log("AdsManager.OnAdsAvailabilityChanged ----> ads availablility changed for id:{0}, new state is {1}", PluginDefine.Redact(unit?.m_PluginParam), newState);

    private void QueueRecord(AdsUnitDefine unit, AdEventType type)
    {
        var partner = unit.m_PluginName ?? string.Empty;
        var key = unit.GetKey();
        var kind = unit.m_Type.ToString();
        var ecpm = unit.m_EcpmFloor;
        Enqueue(() => PluginAnalytics.Sink?.SendCommonEvent(new BiEventCommon.Types.AdEvent
        {
            AdEventType = type,
            Partner = partner,
            AdUnitId = key,
            AdUnitType = kind,
            PredictedEcpm = ecpm,
            Place = "TODO",
        }));
    }

    /// <summary>Appends an action for the next drain; one whose lock try times out waits for the next frame instead of being lost.</summary>
    internal void Enqueue(Action? action)
    {
        if (callbackLock.IsWriteLockHeld)
        {
            callbackActionQueue.Enqueue(action);
            return;
        }
        // Behind actions still waiting for the lock, so the queue keeps its order.
        if (!m_retryQueue.IsEmpty || !callbackLock.TryEnterWriteLock(LockTimeoutMs))
        {
            m_retryQueue.Enqueue(action);
            return;
        }
        try
        {
            callbackActionQueue.Enqueue(action);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Holds the queue's lock for a while from the calling thread; for tests of a busy lock.</summary>
    internal IDisposable HoldLockForTests()
    {
        callbackLock.EnterWriteLock();
        return new Releaser(this);
    }

    private void Release()
    {
        try
        {
            callbackLock.ExitWriteLock();
        }
        catch (SynchronizationLockException e)
        {
            DebugUtil.LogError("SynchronizationLockException : " + e.Message);
        }
    }

    private static string Status(List<AdsUnitDefine> list)
    {
        var parts = list.Select(u => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} | {1} | {2}", u.m_PluginName, u.m_EcpmFloor, u.m_Weight));
        return string.Join("\n", parts);
    }

    private static bool Reachable() => Reachability.Sample() != NetworkReachability.NotReachable;

    /// <summary>Forgets the manager; for tests.</summary>
    internal static void ResetForTests()
    {
        lock (syslock) instance = null;
        ProviderFactory = static () => new MaxPlugin();
    }

    private sealed class Releaser(AdsManager owner) : IDisposable
    {
        public void Dispose() => owner.callbackLock.ExitWriteLock();
    }
}
